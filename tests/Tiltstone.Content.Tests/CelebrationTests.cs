/*
 * Checks the panels that celebrate finished worlds, the rating prompt, and the content check that
 * guards the objects they need. The nested Game launches the real interface headless with
 * preferences passed as arguments and loads the menu at once; tests then change preferences, load
 * scenes and read which panels are active. Progress is evaluated when a scene loads, so a value
 * written with Set shows its effect after the next Load. The second class damages a temporary copy
 * of the content and expects a named fault.
 */
using Tiltstone.Game.Audio;
using Tiltstone.Game.Hosting;
using Tiltstone.Game.Shell;
using Tiltstone.Platform;
using Tiltstone.Platform.Storage;
using Tiltstone.Platform.Ui;

namespace Tiltstone.Content.Tests;

/// <summary>World and final panels, the completion code and the rating prompt, on the game's own interface.</summary>
public class CelebrationTests
{
    private const float Dt = 1f / 60f;

    private sealed class Game
    {
        /// <summary>
        /// Turns each entry into a --pref argument pair and then loads the menu, so these values
        /// are already in place at the first menu load. Passing the same store to a second Game
        /// acts as a restart.
        /// </summary>
        public Game(MemoryPreferenceStore store, params string[] prefs)
        {
            var args = new List<string> { "--headless", "--pref", "firstTime=1" };
            foreach (var p in prefs) { args.Add("--pref"); args.Add(p); }
            Rt = GameSetup.CreateRuntime(RunOptions.Parse(args.ToArray()), store);
            Load(0);
        }

        public Runtime Rt { get; }
        public Interface Shell => Rt.FindComponent<Interface>()!;
        public int Pref(string key) => Rt.Prefs.GetInt(key, 0);
        public void Set(string key, int value) => Rt.Prefs.SetInt(key, value);

        public void Load(int scene)
        {
            Rt.LoadSceneNow(scene);
            for (int i = 0; i < 2; i++) Rt.Frame(Dt);
        }

        /// <summary>
        /// False for an object that is inactive, that sits under an inactive parent, or that is not
        /// found at all.
        /// </summary>
        public bool Shown(string panel) => Rt.Find(panel) is { ActiveInHierarchy: true };

        /// <summary>Closes whatever pop-up is open, as its own button would.</summary>
        public void CloseAll()
        {
            // The panels are switched off themselves as well as MainPanel. FinalPanel, for one, is
            // a child of it, and a child left on would reappear as soon as MainPanel was shown for
            // something else. Names absent from the current scene are skipped.
            foreach (var name in new[] { "World1Panel", "World2Panel", "World3Panel", "FinalPanel", "RatingPanel", "IntroPanel" })
                Rt.Find(name)?.SetActive(false);
            Rt.Find("MainPanel")?.SetActive(false);
        }
    }

    [Fact]
    public void AFinishedWorld_ShowsItsPanelOnce_AtTheNextMenuLoad_AndReArmsTheRatingPrompt()
    {
        // The first world has 20 levels, so 21 means that the last one is done. The rating prompt
        // starts switched off, so that its return to 0 can be seen.
        var g = new Game(new MemoryPreferenceStore(), "cemeteryLevelAt=21", "rateOff=1");
        Assert.True(g.Shown("World1Panel"));
        Assert.Equal(1, g.Pref("world1Complete"));
        Assert.Equal(0, g.Pref("rateOff"));
        Assert.False(g.Shown("World2Panel"));
        g.CloseAll();
        // A level in between makes the second Load(0) a fresh menu load, where world1Complete now
        // keeps the panel closed.
        g.Load(1);
        g.Load(0);
        Assert.False(g.Shown("World1Panel"));
        Assert.False(g.Shown("MainPanel"));
    }

    [Fact]
    public void TheLoadAfterTheLastWorld_ShowsItsPanelAndTheFinalPanel_WithFireworksUntilEnded_AndTheCodeNextLaunch()
    {
        var store = new MemoryPreferenceStore();
        // The first two worlds are marked as already celebrated, which leaves the third world's
        // panel and the final one due.
        var g = new Game(store, "world1Complete=1", "world2Complete=1", "snakeTempleLevelAt=21");
        Assert.True(g.Shown("World3Panel"));
        Assert.True(g.Shown("FinalPanel"));
        Assert.Equal(1, g.Pref("gameComplete"));
        var fireworks = g.Rt.Find("Fireworks")!.GetComponent<Fireworks>()!;
        Assert.True(fireworks.Enabled);
        for (int i = 0; i < 120; i++) g.Rt.Frame(Dt);
        // Over 120 frames, two seconds, the sound must have played at least three times, which
        // shows that it repeats.
        Assert.True(g.Rt.Events.Lines.Count(l => l == "sfx sfx_fireworks 2") > 2);
        Assert.True(g.Rt.Ui.PressButton("CloseFinal"));
        Assert.True(fireworks.Stopped);
        Assert.False(g.Shown("FinalPanel"));

        // The next launch on the same preferences shows the completion code and no panel.
        var next = new Game(store);
        Assert.False(next.Shown("MainPanel"));
        int code = next.Pref("code");
        // The range admits exactly the five-digit numbers. An unset preference would read 0 and
        // fail here.
        Assert.InRange(code, 10000, 99999);
        // The invariant culture gives plain digits, so the comparison with the label does not
        // depend on the machine's language.
        Assert.Contains(next.Rt.FindComponents<UiText>(), t => t.text == code.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void ThePrompt_WaitsForNoCelebrationPanel_ThenAsksAtTheNextMenuLoad()
    {
        var g = new Game(new MemoryPreferenceStore());
        // Five different levels in a row, so each load counts once.
        for (int level = 1; level <= 5; level++) g.Load(level);
        Assert.Equal(5, g.Shell.CountToRate);
        g.Set("cemeteryLevelAt", 21);
        // Two things are due at this load, the world panel and the prompt. The panel wins and the
        // count is kept, so the following menu load can ask and reset it to 0.
        g.Load(0);
        Assert.True(g.Shown("World1Panel"));
        Assert.False(g.Shown("RatingPanel"));
        g.CloseAll();
        g.Load(0);
        Assert.True(g.Shown("RatingPanel"));
        Assert.Equal(0, g.Shell.CountToRate);
    }

    [Fact]
    public void OnlyNewLevelsCount_AndTheEleventhAsks_UntilTheAnswerIsNoThanks()
    {
        var g = new Game(new MemoryPreferenceStore());
        g.Load(1);
        g.Load(1); // a death: the same level again
        g.Load(1);
        Assert.Equal(1, g.Shell.CountToRate);
        // Alternating levels: each entry is a new level.
        for (int i = 0; i < 10; i++) g.Load(2 + i % 2);
        Assert.True(g.Shown("RatingPanel"));
        Assert.Equal(0, g.Shell.CountToRate);

        Assert.True(g.Rt.Ui.PressButton("NoThanksButton"));
        Assert.Equal(1, g.Pref("rateOff"));
        Assert.False(g.Shown("RatingPanel"));
        // Twelve more new entries would pass eleven again, so it is rateOff that keeps the prompt
        // away, both in the levels and at the menu.
        for (int i = 0; i < 12; i++) g.Load(2 + i % 2);
        g.Load(0);
        Assert.False(g.Shown("RatingPanel"));
    }

    [Fact]
    public void RatingIt_IsForGood_EvenAfterAnotherWorldIsFinished()
    {
        var g = new Game(new MemoryPreferenceStore());
        for (int i = 0; i < 11; i++) g.Load(1 + i % 2);
        Assert.True(g.Rt.Ui.PressButton("RateButton"));
        Assert.Equal(1, g.Pref("rateDone"));
        // The second world has 30 levels, so 31 finishes it. Finishing a world clears rateOff, as
        // the first test shows for world 1, so rateDone has to hold the prompt back by itself.
        g.Set("desertTempleLevelAt", 31);
        g.Load(0);
        Assert.True(g.Shown("World2Panel"));
        g.CloseAll();
        for (int i = 0; i < 12; i++) g.Load(1 + i % 2);
        g.Load(0);
        Assert.False(g.Shown("RatingPanel"));
    }
}

/// <summary>The content check names what the celebrations and the selection screen lack, on damaged copies of the game's content.</summary>
public class CelebrationContentCheckTests
{
    /// <summary>
    /// A row may need several replacements to stay consistent: renaming Fireworks changes the
    /// object's name, the paths through it and the viewport that refers to it, so that the missing
    /// name is the fault found. Dropping Zededo leaves seven characters against eight icon buttons.
    /// </summary>
    public static TheoryData<string, string, string, string> Damage => new()
    {
        // file, texts to replace and their replacements (each list split at '|'), fault expected
        { "templates/InterfaceUI.json", "\"finalPanel\": \"MainPanel/FinalPanel\", ", "", "Interface.finalPanel is not set" },
        { "templates/InterfaceUI.json", "{ \"type\": \"RateBox\" }, ", "", "'RatingPanel' has no RateBox" },
        { "templates/InterfaceUI.json", "{ \"template\": \"CharactersPanel\" },", "", "no object named \"CharactersPanel\"" },
        { "scenes/0.json", "\"name\": \"Fireworks\"|Fireworks/|\"viewport\": \"Fireworks\"", "\"name\": \"Sparklers\"|Sparklers/|\"viewport\": \"Sparklers\"",
          "the main menu needs an object named \"Fireworks\"" },
        { "templates/CharactersPanel.json", ", \"Zededo\"]", "]", "CharactersPreview.charactersIconButtons has 8 entries for 7 characters" },
        { "templates/CharactersPanel.json", "\"characterNumber\": 3", "\"characterNumber\": 4", "is number 4 but stands at 3" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void AMissingPanelOrPreview_IsAContentFault(string file, string from, string to, string fault)
    {
        // The damage is done to a copy, so the real content stays untouched; the copy is deleted
        // even when an assertion fails.
        string root = Directory.CreateTempSubdirectory("tiltstone-celebrations-").FullName;
        try
        {
            CopyDir(GameSetup.FindContentDir(), root);
            string path = Path.Combine(root, file);
            string text = File.ReadAllText(path);
            // The two lists are paired by position and Zip stops at the shorter one, so both must
            // have the same number of pieces.
            foreach (var (a, b) in from.Split('|').Zip(to.Split('|')))
            {
                // Replace does nothing when the text is absent. This makes a row that no longer
                // matches the content fail here, not later with a puzzling missing fault.
                Assert.Contains(a, text);
                text = text.Replace(a, b, StringComparison.Ordinal);
            }
            File.WriteAllText(path, text);
            var faults = ContentCheck.Run(Tiltstone.Platform.Content.ContentLibrary.Load(root, GameSetup.Registry, GameSetup.SceneNames)).Faults;
            Assert.Contains(faults, f => f.Contains(fault, StringComparison.Ordinal));
        }
        finally { Directory.Delete(root, true); }
    }

    private static void CopyDir(string from, string to)
    {
        // Folders come first because File.Copy does not create them. The target root itself must
        // already exist.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, f.Replace(from, to));
    }
}
