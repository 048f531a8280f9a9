namespace Tiltstone.Game;

/// <summary>A short text in the four languages, for labels a component writes itself (with "{0}" for a value).</summary>
public sealed class Phrase
{
    public string englishText = "";
    public string frenchText = "";
    public string spanishText = "";
    public string germanText = "";

    /// <summary>The text in a language by number; English for an unknown one, and where a translation is missing.</summary>
    public string For(int language)
    {
        string text = Languages.Pick(language, englishText, frenchText, spanishText, germanText, englishText);
        return text.Length > 0 ? text : englishText;
    }
}
