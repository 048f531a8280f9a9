/*
 * Checks the dialogue box of a running level: what it shows, how it types, whose name and language
 * it uses, and when play begins. DialogueBoxTests opens a dialogue by a trigger or by
 * StartDialogue, steps it with keys or DisplayNextSentence, and reads run.Shown, whose three flags
 * are box, play button and dialogue play button. DeathDialogueTests enters levels from the menu
 * and reloads them by dying, since the reloads in a row decide whether a death dialogue appears.
 * Frames matter throughout, because typing adds one letter per frame and Tilt.Enabled turns true
 * only once play is pressed.
 */
using Tiltstone.Game.Dialogues;
using Tiltstone.Platform.Input;
using Tiltstone.Platform.Physics;
using Tiltstone.Platform.Rendering;
using Tiltstone.Platform.Storage;
using Tiltstone.Platform;

namespace Tiltstone.Game.Tests;

public class DialogueBoxTests
{
    /// <summary>
    /// Fills in only the English sentences, so tests that use it must leave the language at one
    /// that ends up with English.
    /// </summary>
    private static Dialogue Say(int type, params string[] english) => new() { name = "Dedadi", type = type, sentencesEnglish = english };

    private static LevelRun Level(Action<Runtime>? extra = null, Action<Preferences>? prefs = null, int scene = 1) =>
        LevelRun.Start(scene, extra, prefs, shell: true);

    /// <summary>
    /// Steps three sentences and records the flags after the start and after each step. The play
    /// button joins the box on the third, last sentence; one step further the box closes and both
    /// play buttons stand alone.
    /// </summary>
    [Fact]
    public void AnOpeningDialogue_OffersPlayWithItsLastSentence_ThenBothPlayButtons_AndPlayClosesIt()
    {
        var run = Level(r => LevelRun.Opening(r, Say(0, "One.", "Two.", "Three.")));
        var seen = new List<(bool, bool, bool)> { run.Shown };
        run.Press(Key.Enter);
        seen.Add(run.Shown);
        run.Press(Key.Space);
        seen.Add(run.Shown);
        run.Dialogues.DisplayNextSentence(); // a click on the box after the last sentence
        seen.Add(run.Shown);
        Assert.Equal([(true, false, false), (true, false, false), (true, true, false), (false, true, true)], seen);
        // Stepping through sentences logs nothing: one line marks the start, with type and
        // speaker, and one the end.
        Assert.Equal(["dialogue 0 Dedadi", "dialogue-end"], run.Rt.Events.Lines.Where(l => l.StartsWith("dialogue")));
        // The dialogue has ended, but the board stays locked until play is pressed.
        Assert.False(run.Tilt.Enabled);

        run.Press(Key.Enter); // with the box closed, Enter is the play button's
        Assert.Equal((false, false, false), run.Shown);
        Assert.True(run.Dialogues.dialogueEnded);
        Assert.True(run.Tilt.Enabled);
    }

    /// <summary>
    /// Relies on both play and typing acting within the same frame: the first Enter shows "O", and
    /// the second closes the box while the text still grows to "Of".
    /// </summary>
    [Fact]
    public void PlayPressedWhileTheLastSentenceTypes_ClosesTheBox_AndTheSentenceIsTypedToTheEndUnseen()
    {
        const string last = "Off you go, and mind the edges!";
        var run = Level(r => LevelRun.Opening(r, Say(0, "Hello.", last)));
        run.Press(Key.Enter);
        Assert.Equal("O", run.Dialogues.dialogueText.text);

        run.Press(Key.Enter); // the play button is shown with the last sentence and takes the key
        Assert.Equal((false, false, false), run.Shown);
        Assert.True(run.Dialogues.dialogueEnded);
        Assert.True(run.Tilt.Enabled);
        Assert.Contains("button PlayButton", run.Rt.Events.Lines);
        Assert.Equal("Of", run.Dialogues.dialogueText.text);

        // More frames than the letters still missing, since two are typed already; the text must
        // stop at its full length.
        run.Frames(last.Length);
        Assert.Equal(last, run.Dialogues.dialogueText.text);
    }

    /// <summary>
    /// Each row is one dialogue type taken through two sentences. Type 0 offers play with the last
    /// sentence, types 1 and 2 show the box alone and leave nothing behind, and type 3 never opens
    /// the box.
    /// </summary>
    [Theory]
    // type, after it starts, on its last sentence, after it (box, play button, dialogue play button)
    [InlineData(0, "box", "box play", "play dplay")]
    [InlineData(1, "box", "box", "")]
    [InlineData(2, "box", "box", "")]
    [InlineData(3, "play", "play", "play")]
    public void EachType_ShowsAndHidesTheBoxAndButtonsAroundItsLastSentence(int type, string started, string onLast, string after)
    {
        // The cage is built for each row, though only type 2 is an ending dialogue.
        var run = Level(r => DialogueEndings.Cage(r, "Dodav"));
        // Names what is visible in a fixed order, so that a row can state it as one string;
        // nothing visible gives an empty one.
        static string Seen(LevelRun run) =>
            string.Join(' ', new[] { run.Shown.Box ? "box" : "", run.Shown.Play ? "play" : "", run.Shown.DialoguePlay ? "dplay" : "" }.Where(x => x != ""));
        // The level starts with the play button shown and no dialogue.
        Assert.Equal("play", Seen(run));

        run.Dialogues.StartDialogue(Say(type, "First.", "Second."));
        var seen = new List<string> { Seen(run) };
        run.Dialogues.DisplayNextSentence();
        seen.Add(Seen(run));
        // No frame has run since the start, so "First." was cut off after its first letter. A lone
        // "S" shows that the text is started afresh, not added to.
        Assert.Equal("S", run.Dialogues.dialogueText.text);
        run.Dialogues.DisplayNextSentence();
        seen.Add(Seen(run));

        Assert.Equal([started, onLast, after], seen);
        Assert.Equal(1f, run.Rt.Time.TimeScale); // an ending dialogue lets time run again at its end
    }

    /// <summary>
    /// The first letter appears with StartDialogue itself and one more with each frame, so "Hello"
    /// is complete after four frames and the fifth adds nothing. The game clock must stand still
    /// meanwhile, which shows that typing does not depend on it.
    /// </summary>
    [Fact]
    public void Typing_CountsFrames_AndGoesOnWhileTheGameIsPaused()
    {
        var run = Level();
        run.Shell.Pause();
        double now = run.Rt.Time.Now;
        run.Dialogues.StartDialogue(Say(1, "Hello"));
        var lengths = new List<int> { run.Dialogues.dialogueText.text.Length };
        for (int i = 0; i < 5; i++)
        {
            run.Frames(1);
            lengths.Add(run.Dialogues.dialogueText.text.Length);
        }
        Assert.Equal([1, 2, 3, 4, 5, 5], lengths);
        Assert.Equal(0f, run.Rt.Time.TimeScale);
        Assert.Equal(now, run.Rt.Time.Now);
    }

    [Theory]
    [InlineData("Dedadi", 0.1568628f, 0.427451f, 0.1607843f)]
    [InlineData("Riziz", 0.3f, 0.15f, 0.45f)]
    [InlineData("Dodav", 0.7098039f, 0.5137255f, 0.2235294f)]
    [InlineData("Vezoraz", 0.7098039f, 0.5137255f, 0.2235294f)]
    [InlineData("Voruzo", 0.7098039f, 0.5137255f, 0.2235294f)]
    [InlineData("Var-Uze", 0.1803922f, 0.6313726f, 0.6313726f)]
    [InlineData("Zededo", 0.1803922f, 0.6313726f, 0.6313726f)]
    // Anyone else keeps the colour of the speaker before: here Zirir's.
    [InlineData("Gravekeeper", 0.3f, 0.15f, 0.45f)]
    [InlineData("dedadi", 0.3f, 0.15f, 0.45f)]
    public void SpeakerNames_TakeTheirGroupsColour_OthersKeepTheColourBefore(string speaker, float r, float g, float b)
    {
        var run = Level();
        // Gives the name a known colour first, which the rows for unlisted speakers expect to find
        // unchanged. Matching is by exact case: "dedadi" counts as unlisted.
        run.Dialogues.StartDialogue(new Dialogue { name = "Zirir", type = 1, sentencesEnglish = ["Hi."] });
        run.Dialogues.StartDialogue(new Dialogue { name = speaker, type = 1, sentencesEnglish = ["Hi."] });
        Assert.Equal(speaker, run.Dialogues.nameText.text);
        Assert.Equal(new Color(r, g, b), run.Dialogues.nameText.color);
    }

    /// <summary>
    /// Each row holds the stored language, the English and French sentences, and the first letter
    /// expected. A null letter means that no sentence is found, so the box closes at once. An empty
    /// or missing list falls back to English, but an unknown language number does not.
    /// </summary>
    public static TheoryData<int, string[], string[]?, string?> Languages() => new()
    {
        { 1, ["Hello."], ["Bonjour."], "B" },
        { 3, ["Hello."], ["Bonjour."], "H" },          // German not written yet: English stands in
        { 1, ["Hello."], [], "H" },
        { 1, ["Hello."], null, "H" },
        { 0, [], ["Bonjour."], null },                 // nothing to say: the box closes and play is offered
        { 7, ["Hello."], ["Bonjour."], null },         // no such language
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void TheStoredLanguage_PicksTheSentences_AnEmptyOneFallsBackToEnglish(int language, string[] english, string[]? french, string? first)
    {
        // A language the player chose, so the first launch does not take the system's instead.
        var run = Level(prefs: p => { p.SetInt("Language", language); p.SetInt("LanguageSelection", 1); });
        run.Dialogues.StartDialogue(new Dialogue { name = "Dedadi", type = 0, sentencesEnglish = english, sentencesFrench = french!, sentencesGerman = [] });
        if (first == null)
        {
            // The same state as after the last sentence of an opening dialogue.
            Assert.Equal((false, true, true), run.Shown);
        }
        else
        {
            Assert.Equal((true, true, false), run.Shown); // a single sentence is the last one: play is offered at once
            Assert.Equal(first, run.Dialogues.dialogueText.text);
        }
    }

    [Fact]
    public void ADuringPlayTrigger_SpeaksWhenThePlayerRollsIn_AndIsGoneOnceTheyRollOut()
    {
        // Assigned by the scene builder, which runs inside Level, so it can be used only after
        // that call returns.
        DialogueTrigger trigger = null!;
        var run = Level(r => trigger = LevelRun.Opening(r, Say(1, "Careful here."), "TipVolume"));
        var stone = run.Body("Stone");
        var player = run.Rt.FindWithTag("Player")!.AddComponent<SphereCollider>();

        // The stone does not count as the player, so neither its entry nor its exit may change the
        // box or the trigger.
        Hooks.TriggerEnter(trigger, stone);
        Assert.False(run.Shown.Box);
        Hooks.TriggerEnter(trigger, player);
        Assert.True(run.Shown.Box);
        Hooks.TriggerExit(trigger, stone);
        Assert.True(trigger.Object.ActiveSelf);
        Hooks.TriggerExit(trigger, player);
        Assert.False(run.Shown.Box);
        // Switched off with the exit, the trigger cannot speak a second time.
        Assert.False(trigger.Object.ActiveSelf);
        Assert.Equal("dialogue-end", run.Rt.Events.Lines[^1]);
    }

    [Fact]
    public void LanguageUpdate_BeforePlay_ShowsTheOpeningAgainInTheNewLanguage_AfterPlay_OnlyRenames()
    {
        DialogueTrigger trigger = null!;
        var dialogue = new Dialogue { name = "", type = 0, sentencesEnglish = ["Hello.", "Go!"], sentencesFrench = ["Bonjour.", "Vas-y !"] };
        var run = Level(r => trigger = LevelRun.Opening(r, dialogue));
        // Starting the level has already put the player's name into the dialogue object itself,
        // which is why LanguageUpdate has a name to replace later.
        Assert.Equal(LevelRun.PlayerName, dialogue.name);
        run.Press(Key.Enter);
        Assert.Equal("G", run.Dialogues.dialogueText.text);

        run.Rt.Prefs.SetInt("Language", 1);
        run.Rt.FindWithTag("Player")!.Name = "Dedadi";
        // Called on the second sentence, it must begin again at the first: "B" for "Bonjour.",
        // with the play button hidden again, and not "V" for the sentence reached.
        trigger.LanguageUpdate();
        Assert.Equal(("Dedadi", "B"), (run.Dialogues.nameText.text, run.Dialogues.dialogueText.text));
        Assert.Equal((true, false, false), run.Shown);

        // The restarted dialogue needs this press to reach its last sentence before the next one
        // can mean play.
        run.Press(Key.Enter);
        run.Press(Key.Enter); // play
        run.Rt.FindWithTag("Player")!.Name = "Riziz";
        trigger.LanguageUpdate();
        Assert.Equal("Riziz", dialogue.name);
        Assert.Equal((false, false, false), run.Shown);
    }
}

public class DeathDialogueTests
{
    /// <summary>Presses Enter until play has started, as a player skimming the words would.</summary>
    private static void PlayThrough(LevelRun run)
    {
        // Stops as soon as the board can be tilted, so it presses nothing if play has begun
        // already. The limit of ten presses turns a dialogue that never ends into a failure
        // instead of an endless loop.
        for (int i = 0; !run.Tilt.Enabled; i++)
        {
            Assert.True(i < 10, "play did not start");
            run.Press(Key.Enter);
        }
    }

    /// <summary>
    /// Counts reloads through ten deaths, expecting a death dialogue at 5 and 10 and no box at the
    /// others. It then shows that going home breaks the row.
    /// </summary>
    [Fact]
    public void EveryFifthReloadInARow_ReplacesTheOpeningByADeathDialogue_NamedAfterThePlayersCharacter()
    {
        var run = LevelRun.Start(0, r => LevelRun.Opening(r, new Dialogue { name = "Dedadi", type = 0, sentencesEnglish = ["Hello!", "Roll on."] }), shell: true);
        run.Shell.LevelSelection("Level1");
        run.Frames(18);
        Assert.Equal(1, run.Rt.ActiveScene);
        Assert.Equal((true, false, false), run.Shown);
        PlayThrough(run);

        var deathDialogueAt = new List<int>();
        // Only first letters are kept, because the box has typed a single letter when Die returns.
        // The text is compared whole, so a second letter would fail the check.
        var deathSentences = Enumerable.Range(0, 5).Select(i => LevelRun.DeathSentence(i)[..1]).ToHashSet();
        for (int reload = 1; reload <= 10; reload++)
        {
            run.Die();
            if (run.Shown.Box)
            {
                deathDialogueAt.Add(reload);
                Assert.Equal(LevelRun.PlayerName, run.Dialogues.nameText.text);
                Assert.Contains(run.Dialogues.dialogueText.text, deathSentences);
                Assert.Contains($"dialogue 0 {LevelRun.PlayerName}", run.Rt.Events.Lines);
            }
            else
            {
                // The opening is skipped: both play buttons wait at once.
                Assert.Equal((false, true, true), run.Shown);
            }
            PlayThrough(run);
        }
        Assert.Equal([5, 10], deathDialogueAt);

        // Home hides everything of the dialogue; the level entered anew opens with its own words again.
        for (int i = 0; i < 3; i++) { run.Die(); PlayThrough(run); }
        run.Shell.Home();
        run.Frames(18);
        Assert.Equal(0, run.Rt.ActiveScene);
        Assert.Equal((false, false, false), run.Shown);
        run.Shell.LevelSelection("Level1");
        run.Frames(18);
        // Several letters may be typed by the end of these 18 frames, so only the first is
        // compared.
        Assert.Equal(("Dedadi", "H"), (run.Dialogues.nameText.text, run.Dialogues.dialogueText.text[..1]));
        PlayThrough(run);
        // Three deaths came before going home. Had they still counted, the second death here would
        // be the fifth in a row and bring up the box.
        for (int i = 0; i < 4; i++) { run.Die(); Assert.False(run.Shown.Box); PlayThrough(run); }
    }

    [Fact]
    public void SeveralOpeningTriggers_EachGetADeathDialogue_ADuringPlayTriggerKeepsItsOwn()
    {
        var kept = new List<DialogueTrigger>();
        var run = LevelRun.Start(0, r =>
        {
            // Emptied on each build, so that the list holds the triggers of the latest scene and
            // not those of scenes before a reload.
            kept.Clear();
            kept.Add(LevelRun.Opening(r, new Dialogue { name = "Dedadi", type = 0, sentencesEnglish = ["A."] }, "First"));
            kept.Add(LevelRun.Opening(r, new Dialogue { name = "Dedadi", type = 0, sentencesEnglish = ["B."] }, "Second"));
            kept.Add(LevelRun.Opening(r, new Dialogue { name = "Dedadi", type = 1, sentencesEnglish = ["C."] }, "Tip"));
        }, shell: true);
        run.Shell.LevelSelection("Level3");
        run.Frames(18);
        // Dying does not require play to have begun, so the openings are left unread here.
        for (int i = 0; i < 5; i++) run.Die();
        Assert.Equal([true, true, false], kept.Select(t => t.inDeathDialogue));
        // The trigger's dialogue object is replaced by one from the shell's list; the third
        // trigger, of type 1, still has its own words.
        Assert.All(kept.Take(2), t => Assert.Contains(t.dialogue, run.Shell.deathDialogues));
        Assert.Equal("C.", kept[2].dialogue.sentencesEnglish[0]);
    }
}
