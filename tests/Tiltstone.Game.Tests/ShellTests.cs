/*
 * Launches the game's shell through ShellRun and checks what its menus, buttons, lights, settings
 * and keys do. A test picks a start scene and the preferences stored before launch, then acts
 * through run.Ui, through flags on run.Game or through key presses. It steps frames and reads back
 * active objects, preferences, time and the event log. Order matters: a scene change waits for a
 * fade that runs on game time, so the new scene can be asserted only after about FadeFrames frames
 * with the game unpaused. The pointer, acceleration and keys are fed in by the tests themselves.
 */
using System.Numerics;
using Tiltstone.Game.Input;
using Tiltstone.Platform.Storage;
using Tiltstone.Platform.Ui;
using Tiltstone.Platform;
using Key = Tiltstone.Platform.Input.Key;

namespace Tiltstone.Game.Tests;

public class InterfaceTests
{
    private const int FadeFrames = ShellRun.FadeFrames;
    /// <summary>
    /// Runs before launch, so the run does not count as a first one. Without it the launch opens
    /// IntroPanel and writes firstTime itself, as the first-launch test shows.
    /// </summary>
    private static readonly Action<Preferences> Seen = p => p.SetInt("firstTime", 1);

    /// <summary>
    /// A name's position here is the position of its letter in the state strings: "ynnnn" means
    /// HomeButton is on and the other four are off. Reordering the array changes the meaning of
    /// each such string in this class.
    /// </summary>
    private static readonly string[] TableObjects = { "HomeButton", "PlayButton", "QuitButton", "InterfaceLight", "ResetButton" };

    /// <summary>
    /// The light counts as on when its component is enabled, the buttons when their objects are
    /// active. SetState writes through the same distinction, so a state that is set reads back as
    /// the same string.
    /// </summary>
    private static string State(ShellRun run) =>
        string.Concat(TableObjects.Select(n => n == "InterfaceLight" ? run.InterfaceLightOn : run.Active(n)).Select(on => on ? 'y' : 'n'));

    /// <summary>
    /// Needs one letter for each entry of TableObjects, as a shorter string fails on the index. Any
    /// letter other than 'y' switches the object off.
    /// </summary>
    private static void SetState(ShellRun run, string state)
    {
        for (int i = 0; i < TableObjects.Length; i++)
        {
            bool on = state[i] == 'y';
            if (TableObjects[i] == "InterfaceLight") run.Obj("InterfaceLight").GetComponent<Platform.Rendering.Light>()!.Enabled = on;
            else run.Obj(TableObjects[i]).SetActive(on);
        }
    }

    /// <summary>
    /// In the first row "yynnn" becomes "nnyyy": all five are flipped by going home. In the last,
    /// "yynyy" becomes "ynnyy": only PlayButton goes off, and the other letters prove that the rest
    /// was left alone.
    /// </summary>
    [Theory]
    // home, play, quit, interface light, reset: before the transition, and once its scene has loaded.
    // Each column a transition changes starts the other way round; the ones it leaves alone keep their value.
    [InlineData("home from a level", 3, "yynnn", "nnyyy")]
    [InlineData("a level from the menu", 0, "nnnyy", "ynnnn")] // the play button waits for the level's opening dialogue
    [InlineData("end of a world", 20, "yynnn", "nnyyy")]
    [InlineData("play in a level", 3, "yynyy", "ynnyy")]
    public void ButtonsAndLight_FollowTheTransitionTable(string transition, int start, string before, string after)
    {
        var run = ShellRun.Start(start, Seen);
        SetState(run, before);

        switch (transition)
        {
            case "home from a level": run.Ui.Home(); break;
            case "a level from the menu": run.Ui.LevelSelection("Level2"); break;
            case "end of a world": run.Game.playerAtExit = true; break;
            case "play in a level": run.Ui.PlayButton(); break;
        }
        // One frame more than a fade, because the end-of-world row only sets a flag that the game
        // has to notice before its fade can begin. A direct LevelSelection reaches its scene in
        // FadeFrames frames, as other tests here show.
        run.Frames(FadeFrames + 1);

        Assert.Equal(after, State(run));
        // The play row loads nothing, so its expected scene is the one it started in.
        Assert.Equal(transition switch { "home from a level" or "end of a world" => 0, "a level from the menu" => 2, _ => start }, run.Rt.ActiveScene);
    }

    [Fact]
    public void WhileADialogueHoldsTheGame_UnpauseAndHomeDoNothing_ButLevelSelectionStillLoads()
    {
        var run = ShellRun.Start(3, Seen);
        run.Ui.inDialogue = true;
        // Pause is accepted during a dialogue but Unpause is not, so the time scale stays at 0
        // after both calls.
        run.Ui.Pause();
        run.Ui.Unpause();
        Assert.Equal(0f, run.Rt.Time.TimeScale);
        Assert.Equal(0f, run.Rt.Time.StepLength);

        // With time running (the fade waits for game time), home is still refused.
        run.Ui.inDialogue = false;
        run.Ui.Unpause();
        run.Ui.inDialogue = true;
        run.Ui.Home();
        // Three fades' worth of frames, so a load that Home had wrongly begun would have finished
        // by now. The disabled RaycastBlocker shows in addition that no fade is under way.
        run.Frames(3 * FadeFrames);
        Assert.Equal(3, run.Rt.ActiveScene);
        Assert.False(run.Obj("RaycastBlocker").GetComponent<UiImage>()!.Enabled);

        // inDialogue is still true here, which makes this the proof that LevelSelection does not
        // look at it.
        run.Ui.LevelSelection("Level4");
        run.Frames(FadeFrames);
        Assert.Equal(4, run.Rt.ActiveScene);
    }

    [Fact]
    public void Pause_StopsPhysicsStepsAndTheFadesWait_UnpauseRestoresTheStep()
    {
        var run = ShellRun.Start(0, Seen);
        run.Ui.Pause();
        // Taken after Pause, so any later difference is a physics step that ran while paused.
        long steps = run.Rt.Time.PhysicsSteps;
        run.Ui.LevelSelection("Level1");
        // Five times the length of a fade: enough to show that the fade is held back by the pause
        // and not merely slowed.
        run.Frames(5 * FadeFrames);
        Assert.Equal(0f, run.Rt.Time.StepLength);
        Assert.Equal(steps, run.Rt.Time.PhysicsSteps);
        Assert.Equal(0, run.Rt.ActiveScene);

        run.Ui.Unpause();
        Assert.Equal(0.01f, run.Rt.Time.StepLength);
        // The selection made during the pause is not lost. It needs no second call and loads its
        // level within one fade of Unpause.
        run.Frames(FadeFrames);
        Assert.Equal(1, run.Rt.ActiveScene);
        // Scene 1 alone would not show that physics is running again, so the step count is
        // compared with the one taken at the pause.
        Assert.True(run.Rt.Time.PhysicsSteps > steps);
    }

    /// <summary>
    /// A button that stands for the value in force comes out as 'n'. For mode 0 and language 2 the
    /// result is "ynyyny": Touch and Spanish are in force, the other four can be pressed. With no
    /// stored language English is the one in force, as in the first row.
    /// </summary>
    [Theory]
    // stored control mode (-1: absent), stored language (-1: absent); buttons Accelerometer, Touch,
    // English, French, Spanish, German, all made non-interactable beforehand (y = interactable).
    [InlineData(1, -1, "nynyyy")]
    [InlineData(0, 2, "ynyyny")]
    [InlineData(-1, 3, "ynyyyn")] // an absent mode reads as touch pad
    [InlineData(7, 1, "nnynyy")]  // an unknown mode leaves the mode buttons alone
    [InlineData(1, 4, "nynnnn")]  // an unknown language leaves the language buttons alone
    public void Settings_PausesAndMakesTheChoicesInForceNonInteractable(int mode, int language, string expected)
    {
        var run = ShellRun.Start(3, Seen);
        // The launch stores a control mode of its own, so the preferences are emptied first.
        // Otherwise the rows with -1 would test the launch's value and not an absent one.
        run.Rt.Prefs.DeleteAll();
        if (mode >= 0) run.Rt.Prefs.SetInt("accelerometerSettings", mode);
        if (language >= 0) run.Rt.Prefs.SetInt("Language", language);
        run.Obj("SettingsPanel").SetActive(true);
        // With the buttons all off beforehand, a 'y' in the result can come only from Settings. It
        // also makes the unknown values visible: mode 7 leaves both mode buttons at 'n'.
        foreach (var name in ShellRun.SettingsButtons) run.ButtonOf(name).interactable = false;

        run.Ui.Settings();

        Assert.Equal(expected, string.Concat(ShellRun.SettingsButtons.Select(n => run.ButtonOf(n).interactable ? 'y' : 'n')));
        Assert.Equal(0f, run.Rt.Time.TimeScale);
    }

    /// <summary>
    /// Mode 1 is the accelerometer and 0 the touch pad. A stored 7 is replaced by 1 during launch,
    /// so the switch then goes from 1 to 0 and shows the pad in a level.
    /// </summary>
    [Theory]
    // scene, stored mode, pad shown before → stored mode after, pad shown after
    [InlineData(3, 1, false, 0, true)]
    [InlineData(3, 0, true, 1, false)]
    [InlineData(0, 1, false, 0, false)] // the menu never shows the pad
    [InlineData(0, 0, true, 1, false)]
    [InlineData(3, 7, true, 0, true)]   // an unknown stored mode is the default from the start, so it switches
    [InlineData(3, 2, true, 0, true)]
    [InlineData(3, -1, true, 0, true)]
    public void AccelerometerSettings_SwitchesTheModeAndThePad(int scene, int mode, bool padBefore, int modeAfter, bool padAfter)
    {
        var run = ShellRun.Start(scene, p => { Seen(p); p.SetInt("accelerometerSettings", mode); });
        run.Obj("TouchPad").SetActive(padBefore);
        // Counted after launch, because a launch may write the mode too. The mode changes in each
        // of the rows above, so exactly one further write is expected.
        int writes = run.Rt.Events.Lines.Count(l => l.StartsWith("pref accelerometerSettings"));

        run.Ui.AccelerometerSettings();

        Assert.Equal(modeAfter, run.Rt.Prefs.GetInt("accelerometerSettings", -1));
        Assert.Equal(padAfter, run.Active("TouchPad"));
        Assert.Equal(writes + (mode == modeAfter ? 0 : 1), run.Rt.Events.Lines.Count(l => l.StartsWith("pref accelerometerSettings")));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void AStoredModeOutOfRange_AtLaunch_IsTheAccelerometer_SoTheBoardTilts(int stored)
    {
        var run = ShellRun.Start(3, p => { Seen(p); p.SetInt("accelerometerSettings", stored); });
        Assert.Equal(1, run.Rt.Prefs.GetInt("accelerometerSettings", -1));
        run.Ui.PlayButton();
        // A unit vector leaning about 14.5 degrees from straight down (the sine of 14.5 degrees is
        // 0.25). The 30 frames let the board turn, and one degree is a low bar that a board
        // ignoring the device would still miss.
        run.Rt.Input.Acceleration = new Vector3(0, 0.25f, -0.968f);
        run.Frames(30);
        Assert.True(MathX.Angle(Quaternion.Identity, run.Board.Rotation) > 1f);
    }

    [Fact]
    public void SwitchingToTheTouchPadInALevel_TheBoardFollowsThePadFromTheNextStep()
    {
        var run = ShellRun.Start(3, Seen);
        run.Ui.PlayButton();
        // Gravity points straight down, so the accelerometer contributes no tilt and the angle
        // measured at the end has to come from the pad.
        run.Rt.Input.Acceleration = new Vector3(0, 0, -1);
        run.Frames(2);
        Assert.False(run.Active("TouchPad"));

        run.Ui.AccelerometerSettings();
        // The pad is worked by a drag: pointer 0 goes down at one point and moves 200 units along
        // y without being released. The mode has to be switched first, since until then the pad is
        // not shown.
        run.Rt.Ui.Enqueue(new PointerEvent(PointerPhase.Down, 0, new Vector2(640, 600)));
        run.Rt.Ui.Enqueue(new PointerEvent(PointerPhase.Move, 0, new Vector2(640, 400)));
        run.Frames(4);

        Assert.True(MathX.Angle(Quaternion.Identity, run.Board.Rotation) > 1f);
    }

    /// <summary>
    /// Follows the pad through four loads: the launch in the menu, a level, the same level after a
    /// death, and the menu again. Only stored mode 0 shows it, and only in the level.
    /// </summary>
    [Theory]
    // stored mode (null: a first launch), pad shown in a level
    [InlineData(null, false)]
    [InlineData(1, false)]
    [InlineData(0, true)]
    [InlineData(2, false)]  // out of range: the default, so the board tilts and the settings can switch it
    [InlineData(-1, false)]
    public void TheTouchPad_ShowsInLevelsInTouchPadModeOnly_AtEveryLoad(int? mode, bool inLevel)
    {
        var run = ShellRun.Start(0, p => { Seen(p); if (mode is int m) p.SetInt("accelerometerSettings", m); });
        // The property pattern holds for a stored 0 alone. Null, 2 and -1 all read back as 1 after
        // launch.
        Assert.Equal(mode is 0 ? 0 : 1, run.Rt.Prefs.GetInt("accelerometerSettings", -1));
        Assert.False(run.Active("TouchPad"));

        run.Ui.LevelSelection("Level1");
        run.Frames(FadeFrames);
        Assert.Equal(1, run.Rt.ActiveScene);
        Assert.Equal(inLevel, run.Active("TouchPad"));

        run.Game.playerDead = true; // the reload shows it again
        run.Frames(FadeFrames + 1);
        // Two loads of Level1 in the log prove that the death really reloaded the scene, so the
        // pad check below does not just look at the first visit again.
        Assert.Equal(2, run.Count("scene-loaded 1 Level1"));
        Assert.Equal(inLevel, run.Active("TouchPad"));

        run.Ui.Home();
        run.Frames(FadeFrames);
        Assert.Equal(0, run.Rt.ActiveScene);
        Assert.False(run.Active("TouchPad"));
    }

    /// <summary>
    /// InSettings is the state that decides which light is lit. A call in a level flips it: true
    /// gives the interface light, false the level's own. In the menu a call changes nothing.
    /// </summary>
    [Fact]
    public void LightSettings_SwapsTheLightsInALevelOnly_AndItsStateOutlivesTheLevel()
    {
        var run = ShellRun.Start(0, Seen);
        run.Ui.LightSettings();
        Assert.False(run.Ui.InSettings);
        Assert.True(run.InterfaceLightOn);

        run.Ui.LevelSelection("Level1");
        run.Frames(FadeFrames);
        Assert.False(run.InterfaceLightOn);
        run.Ui.LightSettings();
        Assert.Equal((false, true, true), (run.LevelLight.Enabled, run.InterfaceLightOn, run.Ui.InSettings));
        run.Ui.LightSettings();
        Assert.Equal((true, false, false), (run.LevelLight.Enabled, run.InterfaceLightOn, run.Ui.InSettings));

        // Left with an odd number of calls, the next level's first call gives the level its own light.
        run.Ui.LightSettings();
        run.Ui.Home();
        run.Frames(FadeFrames);
        // Three calls in the level have left InSettings true, and neither Home nor the next load
        // resets it. The first call in Level2 therefore flips it to false and lights the level,
        // where a fresh run's first call would do the opposite.
        Assert.True(run.Ui.InSettings);
        run.Ui.LevelSelection("Level2");
        run.Frames(FadeFrames);
        run.Ui.LightSettings();
        Assert.Equal((true, false, false), (run.LevelLight.Enabled, run.InterfaceLightOn, run.Ui.InSettings));
    }

    /// <summary>
    /// Opening the menu lights the interface light, so presses 0 and 2 give the level light and
    /// press 1 gives the interface light back. After one or three presses the level light is
    /// already on when the menu closes, after none or two it is not, and closing must end the same
    /// way in all four rows.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TheLightButton_SwapsOnlyWhileTheSettingsAreOpen_AndClosingAlwaysGivesTheBoardItsOwnLight(int presses)
    {
        var run = ShellRun.Start(3, Seen);
        var lamp = (Tiltstone.Game.Shell.SettingState)run.Rt.CreateObject("Lamp").AddComponent(new Tiltstone.Game.Shell.SettingState { setting = "light" });
        run.Ui.SwapLights(); // the menu is not open: nothing to swap
        Assert.Equal((true, false), (run.LevelLight.Enabled, run.InterfaceLightOn));

        Assert.True(run.Press("SettingsButton"));
        Assert.False(lamp.IsOn()); // the menu opens under its own light
        for (int i = 0; i < presses; i++)
        {
            run.Ui.SwapLights();
            // Checked after each press, so the lamp is compared with the level light in both
            // positions and not only at the end.
            Assert.Equal(i % 2 == 0, run.LevelLight.Enabled);
            Assert.NotEqual(run.LevelLight.Enabled, run.InterfaceLightOn);
            Assert.Equal(run.LevelLight.Enabled, lamp.IsOn());
        }
        Assert.True(run.Press("CloseSettings"));
        Assert.Equal((true, false), (run.LevelLight.Enabled, run.InterfaceLightOn));
        Assert.True(lamp.IsOn());
    }

    [Fact]
    public void TheSoundLamp_ShowsWhetherTheSoundIsOn()
    {
        var run = ShellRun.Start(3, Seen);
        // The lamp keeps no state that this test sets: IsOn is asked again after SoundControl and
        // must follow the sound manager's change.
        var lamp = (Tiltstone.Game.Shell.SettingState)run.Rt.CreateObject("Lamp").AddComponent(new Tiltstone.Game.Shell.SettingState { setting = "sound" });
        Assert.True(lamp.IsOn());
        run.Rt.FindWithTag("SoundManager")!.GetComponent<Tiltstone.Game.Audio.SoundManager>()!.SoundControl();
        Assert.False(lamp.IsOn());
    }

    /// <summary>
    /// The device leans about 30 degrees, far more than the lean that tilts the board in the launch
    /// test. The board stays within 0.01 degrees because calibration has made that attitude the
    /// level one.
    /// </summary>
    [Fact]
    public void CalibrateBackToGame_TakesTheDevicesAttitudeAsLevel_InALevelOnly()
    {
        var tilted = Vector3.Normalize(new Vector3(0, -0.5f, -0.87f));
        var menu = ShellRun.Start(0, Seen);
        menu.Ui.CalibrateBackToGame(); // nothing to calibrate, and no board to look for

        var run = ShellRun.Start(3, Seen);
        run.Ui.PlayButton();
        // Has to be set before CalibrateBackToGame, which takes the attitude of that moment as
        // level.
        run.Rt.Input.Acceleration = tilted;
        run.Ui.CalibrateBackToGame();
        run.Frames(30);
        Assert.True(MathX.Angle(Quaternion.Identity, run.Board.Rotation) < 0.01f);
    }

    /// <summary>
    /// Three launches share one store, so what one run saves or erases is what the next finds.
    /// </summary>
    [Fact]
    public void FirstLaunchShowsTheIntroductionOnce_AndErasingAllDataQuitsAndMakesTheNextLaunchAFirstOne()
    {
        var store = new MemoryPreferenceStore();
        var first = ShellRun.Start(0, store: store);
        Assert.True(first.Active("IntroPanel"));
        Assert.Equal(1, first.Count("pref firstTime 1"));
        Assert.Equal(1, first.Count("pref accelerometerSettings 1"));

        var second = ShellRun.Start(0, store: store);
        Assert.False(second.Active("MainPanel"));
        Assert.Equal(0, second.Count("pref firstTime 1"));
        // Values a launch would not leave behind, so that the empty store and the third run's mode
        // of 1 show that the erasing reached saved settings and progress too.
        second.Rt.Prefs.SetInt("accelerometerSettings", 0);
        second.Rt.Prefs.SetInt("cemeteryLevelAt", 9);

        second.Ui.DeleteSavedData();
        Assert.Empty(store.Snapshot());
        Assert.True(second.Rt.QuitRequested);

        var third = ShellRun.Start(0, store: store);
        Assert.True(third.Active("IntroPanel"));
        Assert.Equal(1, third.Rt.Prefs.GetInt("accelerometerSettings", -1));
    }

    [Fact]
    public void ALevelWithoutAScene_LoadsNothing_LeavesTheScreenUncovered_AndSaysSoOnce()
    {
        // Scene 25 is absent from this run. The level is selected twice so that the single log
        // line proves the message is not repeated.
        var run = ShellRun.Start(0, Seen, missing: 25);
        run.Ui.LevelSelection("Level25");
        run.Ui.LevelSelection("Level25");
        run.Frames(2 * FadeFrames);

        Assert.Equal(0, run.Rt.ActiveScene);
        // Both signs of a fade are checked: the blocker that would swallow clicks and the trigger
        // that would close the circle. Either one left on, with no load to undo it, would leave
        // the player stuck.
        Assert.False(run.Obj("RaycastBlocker").GetComponent<UiImage>()!.Enabled);
        Assert.False(run.Obj("FadeCircle").GetComponent<Platform.Animation.AnimationController>()!.IsTriggerSet("out"));
        Assert.Single(run.Rt.Log.Lines, l => l.Contains("Level25"));
        Assert.True(run.Active("QuitButton"));
    }

    /// <summary>
    /// Level 2 is the last one here because scene 3 is missing. Progress still moves on to 3,
    /// although that level cannot be loaded.
    /// </summary>
    [Fact]
    public void FinishingTheLastLevelBuilt_GoesBackToTheMenuFadedIn_AndKeepsTheProgress()
    {
        var run = ShellRun.Start(0, Seen, missing: 3);
        run.Ui.LevelSelection("Level2");
        run.Frames(FadeFrames);
        var circle = run.Obj("FadeCircle").GetComponent<Platform.Animation.AnimationController>()!;
        // Arriving in Level2 has set the trigger already. It is cleared so that finding it set at
        // the end proves a second fade-in, the one back in the menu.
        circle.ResetTrigger("in");

        run.Game.playerAtExit = true;
        run.Frames(FadeFrames + 1);

        Assert.Equal(0, run.Rt.ActiveScene);
        Assert.Equal(1, run.Count("scene-missing 3"));
        Assert.Equal(3, run.Rt.Prefs.GetInt("cemeteryLevelAt", 0));
        Assert.True(circle.IsTriggerSet("in"));
        Assert.False(run.Obj("RaycastBlocker").GetComponent<UiImage>()!.Enabled);
        Assert.Equal("nnyyy", State(run)); // as at the end of a world
        // The exit must be dealt with once: 60 more frames must not bring a second attempt to load
        // scene 3.
        run.Frames(60);
        Assert.Equal(1, run.Count("scene-missing 3"));
    }

    /// <summary>
    /// Compares two ways into level 3, then pins the shared result to "ynnnn", so that two runs
    /// wrong in the same way would not pass.
    /// </summary>
    [Fact]
    public void ARunStartedInALevel_ShowsWhatArrivingFromTheMenuShows_AndFadesInAfterADeath()
    {
        var started = ShellRun.Start(3, Seen);
        var arrived = ShellRun.Start(0, Seen);
        arrived.Obj("QuitButton").SetActive(false); // as opening a world card does
        arrived.Ui.LevelSelection("Level3");
        arrived.Frames(FadeFrames + 1);
        Assert.Equal(State(arrived), State(started));
        Assert.Equal("ynnnn", State(started));

        var circle = started.Obj("FadeCircle").GetComponent<Platform.Animation.AnimationController>()!;
        Assert.False(circle.IsTriggerSet("in")); // the launch scene comes up without a fade
        started.Game.playerDead = true;
        started.Frames(FadeFrames + 1);
        // The launch counts as the first load of Level3 and the reload after the death as the
        // second.
        Assert.Equal(2, started.Count("scene-loaded 3 Level3"));
        Assert.True(circle.IsTriggerSet("in"));
    }

    [Fact]
    public void ADeathReload_KeepsTheOneInterface_WithItsState()
    {
        var run = ShellRun.Start(0, Seen);
        run.Ui.LevelSelection("Level3");
        run.Frames(FadeFrames);
        var ui = run.Ui;
        var circle = run.Obj("FadeCircle").GetComponent<Platform.Animation.AnimationController>()!;
        // Cleared after the arrival in the level, so that the assertion at the end sees only the
        // fade-in that follows the death.
        circle.ResetTrigger("in");

        run.Game.playerDead = true;
        run.Frames(FadeFrames + 1);

        Assert.Equal(2, run.Count("scene-loaded 3 Level3"));
        // The reload must not leave a second object tagged Interface, and the surviving one must
        // be the same instance, or PreviousScene and DeathCount would start over.
        Assert.Single(run.Rt.FindAllWithTag("Interface"));
        Assert.Same(ui, run.Ui);
        Assert.Equal(3, ui.PreviousScene);
        Assert.Equal(1, ui.DeathCount); // the reload counts towards a death dialogue
        // A fresh interface would take the reload for the launch and not uncover the screen.
        Assert.True(circle.IsTriggerSet("in"));
    }
}

/// <summary>
/// Checks that keys reach the same actions as clicks. Enter presses the highlighted button and,
/// with none highlighted in a level, starts play if the play button is within reach. Escape opens
/// and closes the settings.
/// </summary>
public class KeyboardTests
{
    private const int FadeFrames = ShellRun.FadeFrames;
    private static readonly Action<Preferences> Seen = p => p.SetInt("firstTime", 1);

    [Fact]
    public void Escape_OpensTheSettingsInALevel_PausedUnderTheMenuLight_AndClosesThem()
    {
        var run = ShellRun.Start(0, Seen);
        run.Ui.LevelSelection("Level1");
        run.Frames(FadeFrames);
        run.Obj("PlayButton").SetActive(true); // as the level's opening dialogue leaves it

        run.Key(Key.Escape);
        Assert.True(run.Active("SettingsPanel"));
        Assert.Equal(0f, run.Rt.Time.TimeScale);
        Assert.Equal((false, true), (run.LevelLight.Enabled, run.InterfaceLightOn));
        // The open menu covers the play button: Enter does not start play under it.
        run.Key(Key.Enter);
        Assert.True(run.Active("PlayButton"));

        run.Key(Key.Escape);
        Assert.False(run.Active("SettingsPanel"));
        Assert.Equal(1f, run.Rt.Time.TimeScale);
        Assert.Equal((true, false), (run.LevelLight.Enabled, run.InterfaceLightOn));

        run.Key(Key.Enter);
        Assert.False(run.Active("PlayButton"));
        // The hidden play button shows that Enter was taken, the enabled Accelerometer that play
        // has really begun.
        Assert.True(run.Board.GetComponent<Accelerometer>()!.Enabled);
    }

    [Fact]
    public void Escape_DoesNothingDuringAFade()
    {
        var run = ShellRun.Start(0, Seen);
        run.Ui.LevelSelection("Level1");
        // Two frames in, the fade is under way and the menu is still the active scene. If Escape
        // opened the settings now, their pause would also stop the fade, which waits for game
        // time.
        run.Frames(2);
        run.Key(Key.Escape);
        Assert.False(run.Active("SettingsPanel"));
        run.Frames(FadeFrames);
        Assert.Equal(1f, run.Rt.Time.TimeScale);
        Assert.Equal(1, run.Rt.ActiveScene);
    }

    [Fact]
    public void TabAndArrows_MoveBetweenTheButtonsAClickCouldReach_AndEnterPressesTheHighlightedOne()
    {
        var run = ShellRun.Start(0, Seen);
        string? Focus() => run.Rt.Ui.Focus?.Object.Name;
        // Presses the keys in order and returns the highlighted button's name, or "-" when there
        // is none, so one assertion can cover several steps.
        string Keys(params Key[] keys) { foreach (var k in keys) run.Key(k); return Focus() ?? "-"; }

        // The first press takes the button nearest the middle, then Tab goes on in reading order.
        Assert.Equal("SettingsButton", Keys(Key.Tab));
        Assert.Equal("CharactersSelectionButton", Keys(Key.Left, Key.Left, Key.Left));
        Assert.Equal("CharactersSelectionButton", Keys(Key.Left)); // nothing further left
        Assert.Equal("QuitButton", Keys(Key.Tab));
        Assert.Equal("SettingsButton", Keys(Key.Right, Key.Right));

        run.Key(Key.Enter);
        Assert.True(run.Active("SettingsPanel"));
        // Covered by the open menu, the settings button is no longer highlighted.
        Assert.Null(Focus());
        Assert.Equal("Spanish", Keys(Key.Tab));
        // English, the language in force, and then the accelerometer's button cannot be pressed: skipped.
        Assert.Equal("Touch", Keys(Key.Left, Key.Left));
        Assert.Equal("CloseSettings", Keys(Key.Left));
        // Space presses the highlighted button as Enter does. Closing through the button must also
        // let time run again.
        run.Key(Key.Space);
        Assert.False(run.Active("SettingsPanel"));
        Assert.Equal(1f, run.Rt.Time.TimeScale);
    }

    [Fact]
    public void DuringPlay_TheArrowKeysTiltAndDoNotMoveTheHighlight()
    {
        var run = ShellRun.Start(3, Seen);
        run.Key(Key.Enter);
        Assert.False(run.Active("PlayButton"));
        run.Key(Key.Down);
        // Nothing was highlighted before the key, so a highlight here could only have come from
        // the arrow.
        Assert.Null(run.Rt.Ui.Focus);
    }
}
