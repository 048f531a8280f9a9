using Tiltstone.Platform;
using Tiltstone.Platform.Ui;

namespace Tiltstone.Game.Shell;

/// <summary>
/// One fixed text of the interface in the four languages. It writes the one in force into its label
/// whenever its object becomes active and when its scene starts, so a label hidden during a language
/// change is right again the next time it shows; the language change refreshes visible ones at once.
/// </summary>
public abstract class LocalisedLabel : Component
{
    public string englishText = "";
    public string frenchText = "";
    public string spanishText = "";
    public string germanText = "";

    /// <summary>The label this component fills: the first of its kind on its object or below it.</summary>
    public abstract UiText? Label { get; }

    protected override void OnEnabled() => LanguageUpdate();
    protected override void OnSceneStart() => LanguageUpdate();

    /// <summary>Writes the translation for the stored language; an unknown language leaves the text as it is.</summary>
    public void LanguageUpdate()
    {
        var label = Label ?? throw new InvalidOperationException($"'{Object.Path}': {GetType().Name} has no text label of its kind");
        if (TextFor(Prefs.GetInt(PrefKeys.Language, 0)) is { } text) label.text = text;
    }

    /// <summary>The text in a language, by language number; null for an unknown language.</summary>
    public string? TextFor(int language) => Languages.Pick<string?>(language, englishText, frenchText, spanishText, germanText, null);
}

/// <summary>A localised plain text label.</summary>
public sealed class TextEditor : LocalisedLabel
{
    // A styled label is a kind of text label too, but it belongs to a TextMeshEditor.
    public override UiText? Label =>
        Object.GetComponentsInChildren<UiText>(includeInactive: true).FirstOrDefault(t => t is not UiStyledText);
}

/// <summary>A localised styled (rich) text label.</summary>
public sealed class TextMeshEditor : LocalisedLabel
{
    public override UiText? Label => Object.GetComponentInChildren<UiStyledText>(includeInactive: true);
}
