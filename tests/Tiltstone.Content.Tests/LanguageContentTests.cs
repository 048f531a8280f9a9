/*
 * Checks that labels and dialogue follow the chosen language and that faulty labels are reported.
 * Two tests start the real menu through Launch, change the language with the settings buttons and
 * compare each label with its own text for that language. The third writes a small scene with one
 * fault per object and reads the list that ContentCheck returns. Languages are numbered 0 English,
 * 1 French, 2 Spanish and 3 German throughout.
 */
using Tiltstone.Game.Dialogues;
using Tiltstone.Game.Hosting;
using Tiltstone.Game.Shell;
using Tiltstone.Platform.Content;
using Tiltstone.Platform.Storage;
using Tiltstone.Platform.Ui;
using Tiltstone.Platform;

namespace Tiltstone.Content.Tests;

/// <summary>The game's own labels in the four languages, and the content check that keeps them complete.</summary>
public class LanguageContentTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The store is new for each launch, so the language comes from --lang alone. One frame is run
    /// after the load so that the scene has been updated before a test reads its labels.
    /// </summary>
    private static Runtime Launch(string lang)
    {
        var rt = GameSetup.CreateRuntime(RunOptions.Parse(new[] { "--headless", "--pref", "firstTime=1", "--lang", lang }), new MemoryPreferenceStore());
        rt.LoadSceneNow(0);
        Frames(rt, 1);
        return rt;
    }

    private static void Frames(Runtime rt, int n) { for (int i = 0; i < n; i++) rt.Frame(Dt); }

    /// <summary>Each visible localised label, with what it shows and what it should show in a language.</summary>
    private static List<(string Path, string Shown, string? Wanted)> Visible(Runtime rt, int language) =>
        rt.FindComponents<LocalisedLabel>().Select(l => (l.Object.Path, l.Label!.text, l.TextFor(language))).ToList();

    [Fact]
    public void TheMenuOpensInTheSystemLanguage_AndEachLanguageButtonSwitchesEveryVisibleLabel()
    {
        var rt = Launch("fr");
        // The fallback of -1 is no language, so a preference that was not stored cannot pass for
        // English, which is 0.
        Assert.Equal(1, rt.Prefs.GetInt("Language", -1));
        Assert.All(Visible(rt, 1), l => Assert.Equal(l.Wanted, l.Shown));
        // Assert.All also passes when there are no labels, so one known French text shows that the
        // menu's labels were really found.
        Assert.Contains(Visible(rt, 1), l => l.Shown == "Penche les pierres. Libère tes amis.");

        Assert.True(rt.Ui.PressButton("SettingsButton"));
        // The position in this array is the language's number.
        string[] buttons = { "English", "French", "Spanish", "German" };
        // Starting from French, each step in this order is a real change, and the last one returns
        // to the first language. No button is pressed while its language is already chosen.
        foreach (int language in new[] { 3, 2, 0, 1 })
        {
            Assert.True(rt.Ui.PressButton(buttons[language]));
            Assert.Equal(language, rt.Prefs.GetInt("Language", -1));
            Assert.All(Visible(rt, language), l => Assert.Equal(l.Wanted, l.Shown));
            // Only the button of the current language is disabled.
            Assert.All(buttons, b => Assert.Equal(b != buttons[language], rt.Find(b)!.GetComponent<UiButton>()!.interactable));
        }
    }

    [Fact]
    public void ALevelEnteredAfterAChange_SpeaksAndLabelsInTheNewLanguage()
    {
        var rt = Launch("en");
        rt.Ui.PressButton("SettingsButton");
        rt.Ui.PressButton("German");
        rt.Ui.PressButton("CloseSettings");
        rt.FindComponent<Interface>()!.LevelSelection("Level1");
        // Waits for the change of scene for at most 200 frames, so a load that does not happen
        // ends in a failed check and not in an endless loop.
        for (int i = 0; i < 200 && rt.ActiveScene != 1; i++) Frames(rt, 1);
        // Two more seconds let the opening dialogue begin.
        Frames(rt, 120);

        Assert.All(Visible(rt, 3), l => Assert.Equal(l.Wanted, l.Shown));
        Assert.Contains(Visible(rt, 3), l => l.Shown == "Menü");
        var opening = rt.FindWithTag("Dialogue")!.GetComponent<DialogueTrigger>()!.dialogue;
        // The expected start comes first in this call: the text on the screen must be a beginning
        // of the German sentence, so one still being spelled out passes.
        Assert.StartsWith(rt.FindComponent<DialogueManager>()!.dialogueText.text, opening.sentencesGerman[0], StringComparison.Ordinal);
        // An empty text is the beginning of any sentence and would pass the check above, so it is
        // ruled out here.
        Assert.NotEqual("", rt.FindComponent<DialogueManager>()!.dialogueText.text);
    }

    [Fact]
    public void LabelsMissingATranslation_ATag_OrTheirLabel_AreNamed()
    {
        string root = Directory.CreateTempSubdirectory("tiltstone-labels-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            // Each object but "Fine" has a single fault. "NoGerman" shows that a blank text counts
            // as missing and that inactive objects are checked too; "Fine" shows that a label on
            // an inactive child is enough.
            File.WriteAllText(Path.Combine(root, "scenes", "1.json"), """
                { "name": "Level1", "objects": [
                  { "name": "Panel", "active": false, "children": [
                    { "name": "NoGerman", "tag": "Text", "components": [
                      { "type": "TextEditor", "englishText": "Hi", "frenchText": "Salut", "spanishText": "Hola", "germanText": " " }, { "type": "UiText" } ] } ] },
                  { "name": "NoEditor", "tag": "Text", "components": [ { "type": "UiText" } ] },
                  { "name": "PlainOnly", "tag": "TextMesh", "components": [
                    { "type": "TextMeshEditor", "englishText": "a", "frenchText": "b", "spanishText": "c", "germanText": "d" }, { "type": "UiText" } ] },
                  { "name": "Untagged", "components": [
                    { "type": "TextEditor", "englishText": "a", "frenchText": "b", "spanishText": "c", "germanText": "d" }, { "type": "UiText" } ] },
                  { "name": "Fine", "tag": "Text", "components": [
                    { "type": "TextEditor", "englishText": "a", "frenchText": "b", "spanishText": "c", "germanText": "d" } ],
                    "children": [ { "name": "Label", "active": false, "components": [ { "type": "UiText" } ] } ] },
                  { "name": "Talk", "tag": "Dialogue" } ] }
                """);
            var faults = ContentCheck.Run(ContentLibrary.Load(root, GameSetup.Registry, GameSetup.SceneNames)).Faults;
            // The faults are compared in order, which is that of the objects in the scene. Faults
            // about what a level needs are left out, because this scene is not a complete level.
            Assert.Equal(new[]
            {
                "scene 1: label \"Panel/NoGerman\" has no German text",
                "scene 1: \"NoEditor\" is tagged \"Text\" but has no TextEditor",
                "scene 1: label \"PlainOnly\" has no styled text label on it or below it",
                "scene 1: \"Untagged\" has a TextEditor but is not tagged \"Text\"",
                "scene 1: \"Talk\" is tagged \"Dialogue\" but has no DialogueTrigger",
            }, faults.Where(f => !f.Contains("a level needs", StringComparison.Ordinal)));
        }
        finally { Directory.Delete(root, true); }
    }
}
