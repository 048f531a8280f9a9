/*
 * Plays the game without a window and checks what it prints, which scenes it loads and what stands
 * on the screen. Some tests go through HeadlessHost.Run and read the printed event lines up to the
 * closing summary; others step a Runtime themselves, frame by frame, so that they can stop midway
 * and look at objects, focus and buttons. In both, a script of timed steps plays the part of the
 * player, with its times in seconds of game time. Parsing faults are tested on their own, as is a
 * recording whose target fails or is no regular file.
 */
using Tiltstone.Game.Hosting;
using Tiltstone.Platform.Storage;
using Tiltstone.Platform;

namespace Tiltstone.Content.Tests;

public class HeadlessRunTests
{
    /// <summary>
    /// A new in-memory store for each call keeps preferences from passing between runs. Exceptions
    /// are not caught here, so a UsageException or ContentException reaches the test that expects
    /// it. Dropping empty entries makes lines[^1] the last printed line instead of the empty text
    /// after the final line break.
    /// </summary>
    private static (int Code, string[] Lines) Run(params string[] args)
    {
        var o = RunOptions.Parse(args);
        var w = new StringWriter();
        int code = HeadlessHost.Run(o, w, new MemoryPreferenceStore());
        return (code, w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void AHeadlessRun_PrintsTheSceneLoad_AndEndsWithTheSummary()
    {
        // No --dt is given, so the default step applies: 120 frames of 1/60 s make the 2.0000 s of
        // game time expected below.
        var (code, lines) = Run("--headless", "--frames", "120");
        Assert.Equal(0, code);
        Assert.Equal("scene-loaded 0 MainMenu", lines.First(l => l.StartsWith("scene-")));
        Assert.StartsWith("summary frames 120 game-time 2.0000", lines[^1]);
    }

    [Fact]
    public void PhysicsBench_PrintsMeanMedianAndP99_ForBothBoards_AndIsAKnownBench()
    {
        var w = new StringWriter();
        // Twenty steps are enough, because only the form of the two lines is checked and not how
        // fast the steps were.
        Tiltstone.Platform.Physics.PhysicsBenchmark.Run(w, steps: 20, quietSpell: TimeSpan.Zero);
        var lines = w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.Contains(" 0 small bodies", lines[0]);
        Assert.Contains(" 40 small bodies", lines[1]);
        Assert.All(lines, l => Assert.Matches(@"mean [0-9.]+ µs, median [0-9.]+ µs, p99 [0-9.]+ µs per step \(20 steps\)$", l));
        // Parsing and running share the lambda, so the refusal may come from either. The message
        // has to name a bench that does exist.
        var bad = Assert.Throws<UsageException>(() => Bench.Run(RunOptions.Parse(new[] { "--bench", "gpu" }), w));
        Assert.Contains("physics", bad.Message);
    }

    [Fact]
    public void AHeadlessRun_PlaysItsMusicAndEffects_WithoutMakingASingleSample()
    {
        string content = GameSetup.FindContentDir();
        // The script is the route for level 4 kept in the content folder, so editing that route
        // can change which sounds are heard here.
        var (code, lines) = Run("--headless", "--level", "4", "--input", Path.Combine(content, "routes", "4.input"));
        Assert.Equal(0, code);
        Assert.Contains("music music_cemetery", lines);
        // The space after the name makes the match cover the whole clip name, so a longer name
        // with the same beginning would not pass.
        Assert.Contains(lines, l => l.StartsWith("sfx sfx_switch ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("sfx sfx_door ", StringComparison.Ordinal));
        // Only lengths are needed to tell what is still playing; rendering is left to a window.
        var loaded = GameAudio.Clips(content).Values.Where(c => c.IsLoaded).Select(c => c.Name).ToList();
        Assert.True(loaded.Count == 0, "rendered: " + string.Join(", ", loaded));
    }

    [Fact]
    public void PrefOptions_AreStoredBeforeTheGameStarts()
    {
        var (_, lines) = Run("--headless", "--frames", "1", "--pref", "cemeteryLevelAt=5");
        // Index 0 puts the stored preference ahead of the scene-loaded line, which is what shows
        // that it was stored first.
        Assert.Equal("pref cemeteryLevelAt 5", lines[0]);
    }

    /// <summary>
    /// A row holds one argument or two, and xUnit gathers them into the params array. The rows
    /// cover an option without its value, values that are out of range or malformed, and options
    /// refused for the company they keep or lack. All of them must fail in Parse, before a runtime
    /// exists.
    /// </summary>
    [Theory]
    [InlineData("--frames", "-1")]
    [InlineData("--level", "71")]
    [InlineData("--lang", "it")]
    [InlineData("--pref", "novalue")]
    [InlineData("--pref", "a=1.5")]
    [InlineData("--bogus")]
    [InlineData("--dt")]
    [InlineData("--screenshot", "x.png")]
    [InlineData("--prefs", "")]
    [InlineData("--prefs", "  ")]
    [InlineData("--window", "100000x100000")]
    [InlineData("--window", "16385x720")]
    [InlineData("--window", "-1280x720")]
    [InlineData("--dt", "0.5")] // above the frame-time cap game time would fall behind the script's clock
    [InlineData("--dt", "0")]
    [InlineData("--headless", "--watch")]
    public void BadArguments_AreAOneLineUsageError(params string[] args)
    {
        var e = Assert.Throws<UsageException>(() => RunOptions.Parse(args));
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// Each row is a script and a piece of the message it must cause. For repeat-symbols two
    /// numbers make a point: 1 2 3 4 is only two points, and nine numbers are four points with one
    /// left over. In the row with two lines the fault is in the second, whose 0.5 lies before the 1
    /// above it.
    /// </summary>
    [Theory]
    [InlineData("0 accel 0 0", "takes 3 argument")]
    [InlineData("x press Play", "not a time")]
    [InlineData("1 press Play\n0.5 key Enter", "earlier than the line before")]
    [InlineData("0 key Hyper", "not a key")]
    [InlineData("0 key 0", "not a key")]        // a number is not a key's name, though Escape is key 0
    [InlineData("0 key 1,2", "not a key")]
    [InlineData("0 key Tab,Enter", "not a key")]
    [InlineData("0 jump", "unknown command")]
    [InlineData("0 down 0 1 y", "not a number")]
    [InlineData("0 goto 1", "takes a board point")]
    [InlineData("0 goto 1 x", "not a number")]
    [InlineData("0 goto 1 2 within", "needs a number")]
    [InlineData("0 goto 1 2 within -1", "greater than 0")]
    [InlineData("0 goto 1 2 near 3", "does not know 'near'")]
    [InlineData("0 goto 1 2 timeout 5 timeout 6", "given twice")]
    [InlineData("0 wait-until", "names an event line")]
    [InlineData("0 wait-until timeout 3", "names an event line")]
    [InlineData("0 wait-until scene-loaded timeout 0", "greater than 0")]
    [InlineData("0 solve-floor 3", "nothing but a timeout")]
    [InlineData("0 solve-floor timeout -2", "greater than 0")]
    [InlineData("0 repeat-symbols 1 2 3 4", "four or more board points")]
    [InlineData("0 repeat-symbols 1 2 3 4 5 6 7 8 9", "four or more board points")]
    [InlineData("0 repeat-symbols 1 2 3 4 5 6 7 x", "not a number")]
    [InlineData("0 repeat-symbols 1 2 3 4 5 6 7 8 timeout 0", "greater than 0")]
    public void BadScripts_NameTheFileAndLine(string text, string problem)
    {
        // The name is passed beside the text and serves only to label the message; no file called
        // r.input has to exist.
        var e = Assert.Throws<UsageException>(() => InputScript.Parse(text, "r.input"));
        Assert.StartsWith("r.input:", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void Scripts_ApplyEachStepWhenItsTimeComes_RelativeTimesCountFromTheLineBefore()
    {
        var s = InputScript.Parse("# route\n0.5 accel 0.1 0 -1\n+0.5 key Enter\n+1 end\n", "r.input");
        // Parsing keeps a relative time as written, marked as relative, and does not turn it into
        // an absolute one: +0.5 stays 0.5 with true.
        Assert.Equal(new[] { (0.5, false), (0.5, true), (1.0, true) }, s.Steps.Select(x => (x.At.Seconds, x.At.Relative)));
        var rt = new Runtime(new CodeScenes());
        using var p = new ScriptPlayer(s, rt);
        // At 0.4 nothing is due yet, so the Z of -1 read next is the value the input starts with.
        Assert.Equal(ScriptPlayer.State.Running, p.Apply(0.4));
        Assert.Equal(-1f, rt.Input.Acceleration.Z);
        // The due times are 0.5, 0.5 + 0.5 = 1.0 and 1.0 + 1 = 2.0, so this call carries out the
        // first two steps together.
        Assert.Equal(ScriptPlayer.State.Running, p.Apply(1.0));
        Assert.Equal(0.1f, rt.Input.Acceleration.X);
        // The end is due at 2.0 only if a relative time counts from when the line before was due.
        // Counted from when that line was carried out, the key would fall at 1.5 and the end after
        // 2.0.
        Assert.Equal(ScriptPlayer.State.Ended, p.Apply(2.0));
    }

    /// <summary>A game runtime on a store, started in a scene, with a script fed as a headless run would.</summary>
    private sealed class Game
    {
        private readonly ScriptPlayer? script;
        /// <summary>
        /// Game seconds run so far, which is also the time handed to the script.
        /// </summary>
        private double clock;

        /// <summary>
        /// The options come from args, but the starting scene comes from the scene parameter, which
        /// is loaded directly. Without a script the game simply runs with no input.
        /// </summary>
        public Game(IPreferenceStore store, int scene = 0, string? script = null, params string[] args)
        {
            Rt = GameSetup.CreateRuntime(RunOptions.Parse(args.Prepend("--headless").ToArray()), store);
            Rt.Log.Writer = null;
            this.script = script != null ? new ScriptPlayer(InputScript.Parse(script, "test.input"), Rt) : null;
            Rt.LoadSceneNow(scene);
        }

        public Runtime Rt { get; }

        /// <summary>
        /// Takes a point on the game's clock, not a duration, so a second call goes on from where
        /// the first stopped. The script is applied before each frame with the time at which that
        /// frame begins, so a step at 0 acts before the first frame. The small margin keeps
        /// rounding in the summed sixtieths from adding a frame: RunUntil(1) makes 60.
        /// </summary>
        public void RunUntil(double seconds)
        {
            while (clock + 1e-9 < seconds)
            {
                script?.Apply(clock);
                Rt.Frame(1f / 60f);
                clock += 1.0 / 60.0;
            }
        }

        /// <summary>
        /// Looks at all objects of that name, so one active object is enough even if others share
        /// the name. An object under an inactive parent does not count.
        /// </summary>
        public bool Active(string name) => Rt.AllObjects().Any(o => o.Name == name && o.ActiveInHierarchy);
    }

    [Fact]
    public void AFreshPreferencesFile_StartsInAccelerometerModeWithTheIntroduction_TheNextLaunchWithout()
    {
        // The random part of the name makes sure that no such file exists yet, which is what makes
        // the first launch a first one.
        string prefs = Path.Combine(Path.GetTempPath(), $"tiltstone-first-{Guid.NewGuid():N}.json");
        try
        {
            // Each call is a complete run of 60 frames on the same file, so the second call starts
            // from whatever the first one saved.
            string[] Launch()
            {
                var w = new StringWriter();
                Assert.Equal(0, HeadlessHost.Run(RunOptions.Parse(new[] { "--headless", "--frames", "60", "--prefs", prefs }), w));
                return w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            }
            var first = Launch();
            Assert.Contains("pref accelerometerSettings 1", first);
            Assert.Contains("pref firstTime 1", first);
            // The run prints a preference when it is stored, so the missing line shows that the
            // second launch did not set firstTime again.
            Assert.DoesNotContain("pref firstTime 1", Launch());
        }
        finally { File.Delete(prefs); }

        // The same check on live objects: both games share this store, so the second one begins
        // with what the first left in it.
        var store = new MemoryPreferenceStore();
        var fresh = new Game(store);
        fresh.RunUntil(1);
        Assert.True(fresh.Active("IntroPanel"));
        Assert.False(fresh.Active("TouchPad"));
        var again = new Game(store);
        again.RunUntil(1);
        Assert.False(again.Active("MainPanel"));
    }

    [Fact]
    public void PressingTheFirstLevelButton_LoadsLevelOneOnceTheFadeHasCovered()
    {
        // With firstTime already stored as 1 the introduction stays away and the menu's buttons
        // can be pressed at once. Many tests below start this way.
        var game = new Game(new MemoryPreferenceStore(), 0, "0.1 press World1Button\n0.5 press LevelButton1\n", "--pref", "firstTime=1");
        // The two looks, 0.9 s and 1.1 s after the press, bracket the change of scene. At the
        // first, the menu is still the active scene and the blocker's image is enabled; at the
        // second, level 1 has taken over.
        game.RunUntil(0.5 + 0.9);
        Assert.Equal(0, game.Rt.ActiveScene);
        Assert.True(game.Rt.Find("RaycastBlocker")!.GetComponent<Tiltstone.Platform.Ui.UiImage>()!.Enabled);
        game.RunUntil(0.5 + 1.1);
        Assert.Equal(1, game.Rt.ActiveScene);
        // Home is there at once; play waits for the last sentence of the level's opening dialogue.
        Assert.True(game.Active("HomeButton"));
        Assert.Contains(game.Rt.Events.Lines, l => l.StartsWith("dialogue 0 "));
        Assert.Contains("button LevelButton1", game.Rt.Events.Lines);
    }

    [Fact]
    public void TheSettingsMuteButton_MutesTheSoundManagerThatTheScenesBring()
    {
        var game = new Game(new MemoryPreferenceStore(), 0, "0.2 key Escape\n0.4 press MuteButton\n", "--pref", "firstTime=1");
        game.RunUntil(0.6);
        var sources = game.Rt.FindWithTag("SoundManager")!.GetComponents<Tiltstone.Platform.Audio.AudioSource>();
        // Assert.All passes on an empty list, so the number of sources is checked before their
        // volumes.
        Assert.Equal(4, sources.Count);
        Assert.All(sources, s => Assert.Equal(0f, s.Volume));
    }

    /// <summary>
    /// The light button is pressed not at all, once and twice, so the overlay is closed from either
    /// state of a toggle.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0.4 press LightButton\n")]
    [InlineData("0.4 press LightButton\n0.5 press LightButton\n")]
    public void ClosingTheSettingsOverALevel_GivesTheBoardItsOwnLight_WhateverTheLightButtonDid(string presses)
    {
        var game = new Game(new MemoryPreferenceStore(), 1, "0.2 key Escape\n" + presses + "0.8 press CloseSettings\n", "--pref", "firstTime=1");
        game.RunUntil(1);
        var level = game.Rt.FindWithTag("Light")!.GetComponent<Tiltstone.Platform.Rendering.Light>()!;
        var menu = game.Rt.Find("InterfaceUI/InterfaceLight")!.GetComponent<Tiltstone.Platform.Rendering.Light>()!;
        // Confirms that the closing press took place; without it the lights would be judged with
        // the settings still open.
        Assert.Contains("button CloseSettings", game.Rt.Events.Lines);
        // Comparing the pair at once shows both lights when it fails: the level's must be on and
        // the menu's off.
        Assert.Equal((true, false), (level.Enabled, menu.Enabled));
    }

    [Fact]
    public void TheSettingsOpenedDuringAnOpeningDialogue_AreInFrontOfIt_AndTakeItsClicksAndKeys()
    {
        var game = new Game(new MemoryPreferenceStore(), 1, "0.2 key Escape\n0.4 key Enter\n", "--pref", "firstTime=1");
        game.RunUntil(0.6);
        var ui = game.Rt.Ui;
        // The dialogue must still be active under the settings, otherwise its absence from the
        // reachable buttons would prove nothing.
        Assert.True(game.Active("DialoguePanel"));
        var reachable = ui.ReachableButtons().Select(b => b.Object.Name).ToList();
        Assert.Contains("EraseButton", reachable); // a click at its middle reaches it: nothing covers it
        Assert.Contains("CloseSettings", reachable);
        Assert.DoesNotContain("DialoguePanel", reachable);
        // Enter with nothing highlighted leaves the dialogue on its first sentence.
        var sentence = game.Rt.AllObjects().First(o => o.Name == "Sentence").GetComponent<Tiltstone.Platform.Ui.UiText>()!;
        // Read at 0.6 s, after the Enter at 0.4, and compared again at 1.2 s. Had the key reached
        // the dialogue, another text could be showing by then.
        string first = sentence.text;
        game.RunUntil(1.2);
        Assert.Equal(first, sentence.text);
    }

    [Fact]
    public void EnterAlone_ClosesTheFirstLaunchIntroduction()
    {
        // No firstTime is given and the store is empty, so the introduction opens. The looks at
        // 0.2 and 0.5 s lie on either side of the key at 0.3.
        var game = new Game(new MemoryPreferenceStore(), 0, "0.3 key Enter\n");
        game.RunUntil(0.2);
        Assert.True(game.Active("IntroPanel"));
        game.RunUntil(0.5);
        Assert.False(game.Active("IntroPanel"));
        // The event line shows that Enter worked as a press of the closing button, although no Tab
        // had moved the focus there.
        Assert.Contains("button CloseIntro", game.Rt.Events.Lines);
    }

    [Fact]
    public void WhenTheOpeningWordsAreOver_OnePlayButtonCanBeSeenAndReached()
    {
        // Level 1 has three sentences; a click on the box after the last one offers both play buttons.
        var game = new Game(new MemoryPreferenceStore(), 1, "0.1 key Enter\n0.2 key Enter\n2.5 press DialoguePanel\n", "--pref", "firstTime=1");
        game.RunUntil(3);
        // Both buttons are active together, so being active does not tell which one the player
        // gets. Only the reachable buttons, asked for next, settle that.
        Assert.True(game.Active("PlayButton") && game.Active("DialoguePlayButton"));
        Assert.Single(game.Rt.Ui.ReachableButtons(), b => b.Object.Name.Contains("PlayButton"));
        // Distinct folds equal rectangles into one, so a single entry left over means that the two
        // are the same in position and size.
        var rects = new[] { "PlayButton", "DialoguePlayButton" }
            .Select(n => game.Rt.AllObjects().First(o => o.Name == n).GetComponent<Tiltstone.Platform.Ui.UiRect>()!.ScreenRect).Distinct();
        Assert.Single(rects); // one exactly over the other: the player sees one button
    }

    [Theory]
    [InlineData("0.2 press World1Next\n", 2)]
    [InlineData("0.2 press World1Next\n0.4 press World2Next\n", 3)]
    public void ALockedWorldsNotice_HidesItsLevelChoiceCompletely(string script, int world)
    {
        // No progress is stored, so the worlds after the first are locked. One press of an arrow
        // leads to world 2 and two presses to world 3, matching the number in the row.
        var game = new Game(new MemoryPreferenceStore(), 0, script, "--pref", "firstTime=1");
        game.RunUntil(0.6);
        var notice = game.Rt.AllObjects().First(o => o.Name == $"World{world}Notice");
        var button = game.Rt.AllObjects().First(o => o.Name == $"World{world}Button");
        Assert.True(notice.ActiveInHierarchy && button.ActiveInHierarchy);
        // The button is active, as just checked, so it can be missing from this list only because
        // a click does not get to it.
        Assert.DoesNotContain(button.GetComponent<Tiltstone.Platform.Ui.UiButton>()!, game.Rt.Ui.ReachableButtons());
        // An alpha of 1 is fully opaque, so the button cannot show through the notice either.
        Assert.Equal(1f, notice.GetComponent<Tiltstone.Platform.Ui.UiImage>()!.color.A);
        var (n, b) = (notice.GetComponent<Tiltstone.Platform.Ui.UiRect>()!.ScreenRect, button.GetComponent<Tiltstone.Platform.Ui.UiRect>()!.ScreenRect);
        // The notice has to enclose the button on all four sides: its left and top edges at or
        // before the button's, its right and bottom edges at or beyond them.
        Assert.True(n.X <= b.X && n.Y <= b.Y && n.X + n.Width >= b.X + b.Width && n.Y + n.Height >= b.Y + b.Height, $"{n} does not cover {b}");
    }

    [Fact]
    public void RightFromChooseALevel_GoesToTheArrowBesideTheCard()
    {
        var game = new Game(new MemoryPreferenceStore(), 0, "0.2 key Tab\n0.4 key Right\n0.6 key Enter\n", "--pref", "firstTime=1");
        // Stops between the Tab at 0.2 and the Right at 0.4 to make sure that the arrow key sets
        // out from World1Button.
        game.RunUntil(0.3);
        Assert.Equal("World1Button", game.Rt.Ui.Focus?.Object.Name);
        game.RunUntil(0.8);
        Assert.Contains("button World1Next", game.Rt.Events.Lines);
    }

    [Theory]
    // stored progress of world 1 (0: none), where the run starts, what the script presses, the scenes loaded in order
    [InlineData(0, 0, "0.1 press World1Button\n0.3 press LevelButton1\n2 press HomeButton", "0 1 0")]
    [InlineData(0, 0, "0.3 key Tab\n0.5 key Enter\n0.7 key Tab\n0.8 key Up\n1 key Enter", "0 1")] // keys alone
    [InlineData(0, 1, "0.2 key Escape\n0.4 key Tab\n0.6 key Escape\n0.8 key Enter\n1 key Escape", "1")] // the settings over a level
    public void MenuRoutes_LoadTheirScenes(int reached, int start, string script, string scenes, string? pref = null)
    {
        // Four seconds at 60 frames a second are the 240 frames expected in the summary, so a run
        // that quits early fails there. The scripts must therefore finish within that time.
        var args = new List<string> { "--headless", "--seconds", "4", "--level", start.ToString(), "--pref", "firstTime=1", "--input", WriteScript(script) };
        // A progress of 0 stores nothing, which leaves the preference unset and not set to 0.
        if (reached > 0) args.AddRange(new[] { "--pref", $"cemeteryLevelAt={reached}" });
        if (pref != null) args.AddRange(new[] { "--pref", pref });
        var lines = Run(args.ToArray()).Lines;
        // Takes the second word of each line, so that "scene-loaded 1 Level1" gives "1", and joins
        // them in order. A scene loaded twice is listed twice, as in "0 1 0".
        Assert.Equal(scenes, string.Join(' ', lines.Where(l => l.StartsWith("scene-loaded ")).Select(l => l.Split(' ')[1])));
        Assert.DoesNotContain(lines, l => l.StartsWith("scene-missing"));
        Assert.StartsWith("summary frames 240 ", lines[^1]);
    }

    /// <summary>The last level of the game not built yet, or null once every level is.</summary>
    private static int? LastNotBuilt()
    {
        var built = GameSetup.Library(GameSetup.FindContentDir()).BuiltScenes.ToHashSet();
        // The range starts at 1 because scene 0 is the menu. It ascends, so the last entry of the
        // list is the highest missing level.
        var missing = Enumerable.Range(1, Tiltstone.Game.Worlds.LastScene).Where(n => !built.Contains(n)).ToList();
        return missing.Count > 0 ? missing[^1] : null;
    }

    [Fact]
    public void TheMenuButtonOfALevelNotBuiltYet_LoadsNothing()
    {
        // Once every level is built there is no such button left.
        if (LastNotBuilt() is not int scene) return;
        var world = Tiltstone.Game.Worlds.OfScene(scene)!;
        // The script goes to the world's own button without stepping through the arrows.
        string script = $"0.1 press World{world.Number}Button\n0.5 press LevelButton{scene}";
        // Calls the theory above as a plain method. The progress stored for that world is the
        // level itself, and the expected "0" means that only the menu was ever loaded.
        MenuRoutes_LoadTheirScenes(14, 0, script, "0", $"{world.ProgressKey}={world.LevelOf(scene)}");
    }

    [Theory]
    [InlineData("0 press World1Button\n0.5 press LevelButton5\n")] // before the menu has started; a locked level
    [InlineData("0 press PlayButton\n0 press HomeButton\n0 press CloseSettings\n0 key Enter\n0 press World3Button\n")]
    [InlineData("0 press QuitButton\n")]
    public void OddScripts_NeverCrashTheGame(string script)
    {
        // One of the scripts presses the quit button and may end the run early, so only the
        // presence of a summary is checked and not its frame count.
        var (code, lines) = Run("--headless", "--seconds", "2", "--pref", "firstTime=1", "--input", WriteScript(script));
        Assert.Equal(0, code);
        Assert.StartsWith("summary ", lines[^1]);
    }

    private static string WriteScript(string text)
    {
        // A random name gives each script its own file, so tests running side by side do not
        // overwrite one another's.
        string path = Path.Combine(Path.GetTempPath(), $"tiltstone-script-{Guid.NewGuid():N}.input");
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void StartingInASceneNotBuiltYet_IsAUsageError_AndInOneWithAFault_ThatFault()
    {
        if (LastNotBuilt() is int unbuilt)
        {
            // Level numbers without a scene pass the parser, as long as they are in range; the
            // refusal comes when the run tries to start there.
            var e = Assert.Throws<UsageException>(() => Run("--headless", "--frames", "1", "--level", unbuilt.ToString()));
            Assert.Contains($"scene {unbuilt}", e.Message);
        }

        string root = Directory.CreateTempSubdirectory("tiltstone-start-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            File.WriteAllText(Path.Combine(root, "scenes", "0.json"), "{ \"name\": \"MainMenu\",\n  \"objects\": [ { \"name\": \"A\", \"nmae\": 1 } ] }");
            var fault = Assert.Throws<Tiltstone.Platform.Content.ContentException>(() => Run("--headless", "--frames", "1", "--content", root));
            Assert.Equal(2, fault.Line);
            Assert.EndsWith(Path.Combine("scenes", "0.json"), fault.File);
        }
        finally { Directory.Delete(root, true); }
    }
}

/// <summary>
/// Keyboard answers to the question before erasing: a quick Tab or arrow followed by Enter or Space
/// must not land on the button that erases.
/// </summary>
public class ConfirmationTests
{
    [Theory]
    // what opens "Are you sure?", then the keys pressed; nothing may be erased
    [InlineData("0.2 key Escape\n0.4 press EraseButton", "0.6 key Tab\n0.8 key Enter")]
    [InlineData("0.2 key Escape\n0.4 press EraseButton", "0.6 key Right\n0.8 key Space")]
    [InlineData("0.2 key Escape\n0.4 press EraseButton", "0.6 key Tab\n0.7 key Tab\n0.8 key Tab\n0.9 key Enter")]
    public void AHurriedKeyboardAnswerToAreYouSure_ErasesNothing(string open, string keys)
    {
        string script = Path.Combine(Path.GetTempPath(), $"tiltstone-confirm-{Guid.NewGuid():N}.input");
        File.WriteAllText(script, open + "\n" + keys + "\n");
        try
        {
            var w = new StringWriter();
            // Stored progress gives the run something to lose. At 1.5 s it ends well after the
            // last key, which comes at 0.9 s at the latest.
            var o = RunOptions.Parse(new[] { "--headless", "--seconds", "1.5", "--pref", "firstTime=1", "--pref", "cemeteryLevelAt=5", "--input", script });
            HeadlessHost.Run(o, w, new Tiltstone.Platform.Storage.MemoryPreferenceStore());
            var lines = w.ToString().Split('\n');
            // Shows that the question was really asked; without this the two checks below would
            // also pass if nothing had been pressed.
            Assert.Contains("button EraseButton", lines);
            Assert.DoesNotContain("prefs-erased", lines);
            Assert.DoesNotContain("quit", lines);
        }
        finally { File.Delete(script); }
    }
}

public class RecordingFaultTests
{
    /// <summary>A disk that fills up after the first few lines.</summary>
    private sealed class FullDisk : StringWriter
    {
        /// <summary>
        /// Writing itself does not fail, only flushing does, once more than 200 characters are
        /// held. Nothing is removed afterwards, so each later flush fails too.
        /// </summary>
        public override void Flush()
        {
            if (ToString().Length > 200) throw new IOException("No space left on device");
            base.Flush();
        }

        protected override void Dispose(bool disposing)
        {
            // Flushing here makes closing fail as well, like a file with text still to be written.
            Flush();
            base.Dispose(disposing);
        }
    }

    [Fact]
    public void ARecordingThatCannotBeWritten_StopsWithOneWarning_AndTheGameGoesOn()
    {
        var warnings = new List<string>();
        var recorder = new InputRecorder(new FullDisk(), new System.Numerics.Vector2(1280, 720), new[] { "header" }, warnings.Add);
        // The acceleration differs in each frame, so the recorder has something new to write every
        // time and soon passes the 200 characters.
        for (int i = 0; i < 100; i++)
            recorder.Frame(i / 60.0, new System.Numerics.Vector3(i * 0.01f, 0, -1), new[] { Tiltstone.Platform.Input.Key.Enter }, Array.Empty<Tiltstone.Platform.Ui.PointerEvent>());
        recorder.End(100 / 60.0);
        recorder.Dispose();
        Assert.Equal("No space left on device", recorder.Failure);
        // The calls to Frame, End and Dispose after the failure must neither throw nor warn again.
        Assert.Single(warnings);
        Assert.Contains("the recording cannot be written (No space left on device)", warnings[0]);
    }

    [Theory]
    // where the recording would go, what the one line says
    [InlineData("/dev/full", "is not a regular file (a FIFO or a device)")]
    [InlineData("fifo", "is not a regular file (a FIFO or a device)")] // opening it would wait for a reader forever
    [InlineData("/", "is a folder, not a file")]
    [InlineData("/nonexistent/play.input", "cannot write '/nonexistent/play.input'")]
    public void ARecordingPlaceThatIsNoFile_IsAUsageError(string path, string says)
    {
        // The rows rely on Unix paths and on mkfifo.
        if (OperatingSystem.IsWindows()) return;
        string dir = Directory.CreateTempSubdirectory("tiltstone-record-").FullName;
        try
        {
            if (path == "fifo")
            {
                // The row can only hold a marker, since the folder is made while the test runs;
                // here it becomes a real path.
                path = Path.Combine(dir, "fifo");
                using var p = System.Diagnostics.Process.Start("mkfifo", path);
                // The FIFO has to exist before Open looks at the path, or the test would meet an
                // ordinary missing file.
                p.WaitForExit();
            }
            var e = Assert.Throws<UsageException>(() => InputRecorder.Open(path));
            Assert.Contains(says, e.Message);
            Assert.StartsWith("--record: ", e.Message);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
