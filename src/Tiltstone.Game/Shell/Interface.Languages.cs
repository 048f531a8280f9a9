using Tiltstone.Game.Dialogues;
using Tiltstone.Platform;

namespace Tiltstone.Game.Shell;

// Choosing the language on a first launch and turning every label and dialogue to a new one.
public sealed partial class Interface
{
    // Gathered afresh by every language change.
    private List<SceneObject> textMeshes = new(), texts = new(), dialogues = new();
    private SceneObject? endingTrigger;


    /// <summary>On the first launch only, the language is taken from the system's; the player's choice is kept after that.</summary>
    public void LanguageSelection()
    {
        if (Prefs.GetInt(PrefKeys.LanguageChosen, 0) != 0) return;
        Prefs.SetInt(PrefKeys.Language, Languages.FromSystemLanguage(Runtime.Input.SystemLanguage));
        Prefs.SetInt(PrefKeys.LanguageChosen, 1);
    }

    /// <summary>A language button: stores the language and turns every visible label and dialogue to it at once.</summary>
    public void ChangeLanguage(int languageNumber)
    {
        textMeshes = Runtime.FindAllWithTag(Tags.TextMesh);
        texts = Runtime.FindAllWithTag(Tags.Text);
        dialogues = Runtime.FindAllWithTag(Tags.Dialogue);
        endingTrigger = FindWithTag(Tags.EndingTrigger);
        if (languageNumber == Prefs.GetInt(PrefKeys.Language, 0)) return;
        // The buttons only offer 0 to 3.
        Prefs.SetInt(PrefKeys.Language, languageNumber);
        Settings();
        foreach (var o in textMeshes) o.GetComponent<TextMeshEditor>()!.LanguageUpdate();
        foreach (var o in texts) o.GetComponent<TextEditor>()!.LanguageUpdate();
        foreach (var o in dialogues) o.GetComponent<DialogueTrigger>()!.LanguageUpdate();
        // Only while its ending dialogue holds the game: showing it earlier would end the level
        // before the cage is reached, and showing it after it is over would run its ending twice.
        if (endingTrigger != null && inDialogue) endingTrigger.GetComponent<EndingTrigger>()!.LanguageUpdate();
    }
}
