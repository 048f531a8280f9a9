/*
 * Tests how a level is played and ended: the start of play, death, arrival at the exit, the
 * progress stored and the scene loaded after the fade. A test launches a LevelRun at a scene, sets
 * playerDead or playerAtExit or lets a trap, boundary or exit do it, and then steps whole frames.
 * Loading a scene brings a new game manager, so the old one is kept in gm to tell the two apart.
 * The second class does the same frame counting for DeathDelay, which lets an object sink and then
 * removes it.
 */
using System.Numerics;
using Tiltstone.Game.Level;
using Tiltstone.Platform;
using Tiltstone.Platform.Animation;
using Tiltstone.Platform.Ui;

namespace Tiltstone.Game.Tests;

public class GameManagerTests
{
    /// <summary>
    /// One frame is 1/16 s, a power of two, so adding up frames gives no rounding error. The tests
    /// that expect a change on one exact frame depend on this.
    /// </summary>
    private const float Step = LevelRun.Step;
    /// <summary>Frames of fade that add up to exactly the 1 s fade duration.</summary>
    private const int FadeFrames = 16;
    /// <summary>
    /// A unit vector turned by 30 degrees: sin 30 is 0.5 and cos 30 is 0.8660254.
    /// </summary>
    private static readonly Vector3 TiltedUp30 = new(0, -0.5f, -0.8660254f);

    [Fact]
    public void PlayEnablesTiltStartsMusicOnceCalibratesAndLocksCharacterSelection()
    {
        var run = LevelRun.Start(3, prefs: p => p.SetInt("accelerometerSettings", 1));
        run.Sound.MusicSelection();
        run.Rt.Input.Acceleration = TiltedUp30;

        run.Game.Play();
        // The second call must not start the music again, so its event is counted once.
        run.Game.Play();
        run.Frames(40);

        Assert.True(run.Tilt.Enabled);
        Assert.True(run.Sound.musicSource.IsPlaying);
        Assert.Equal(1, run.Count("music World1"));
        Assert.False(run.Rt.Find("CharactersSelectionButton")!.GetComponent<UiButton>()!.interactable);
        // Held at the attitude of the moment play began: the board stays level.
        Assert.True(MathX.Angle(Quaternion.Identity, run.Board.Rotation) < 0.01f);
    }

    [Fact]
    public void DeathReloadsTheSceneOnlyOnceMoreThanOneSecondHasPassed()
    {
        var run = LevelRun.Start(5);
        run.Sound.PlaySingle(LevelRun.Clip("Boil"), 1);
        var gm = run.Game;
        int loads = run.Loads;

        gm.playerDead = true;
        run.Frames(FadeFrames);
        Assert.Equal(loads, run.Loads); // exactly 1 s is not enough
        Assert.Same(gm, run.Game);
        Assert.True(run.Sound.sfxSource.IsPlaying);

        // Frame 17 takes the timer to 1.0625 s, the first value above the limit.
        run.Frames(1);
        Assert.Equal(loads + 1, run.Loads);
        Assert.Equal(5, run.Rt.ActiveScene);
        Assert.NotSame(gm, run.Game);
        Assert.False(run.Sound.sfxSource.IsPlaying);
        Assert.False(run.Sound.sfxSource.loop);
        Assert.Equal(1, run.Count("player-dead"));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void FadeOutStartsOnceAndNotAtAllIfTheShellAlreadyFaded(bool death, bool shellFaded)
    {
        var run = LevelRun.Start(5);
        var gm = run.Game;
        var circle = run.Circle;
        var blocker = run.Blocker;
        int loads = run.Loads;
        gm.fading = shellFaded;

        if (death) gm.playerDead = true; else gm.playerAtExit = true;
        run.Frames(1);
        Assert.Equal(!shellFaded, circle.IsTriggerSet("out"));
        Assert.Equal(!shellFaded, blocker.Enabled);
        Assert.True(gm.fading);

        // Cleared by hand so that a second start of the fade in the following 15 frames would set
        // it again and be seen.
        circle.ResetTrigger("out");
        run.Frames(FadeFrames - 1);
        Assert.False(circle.IsTriggerSet("out"));
        Assert.Equal(loads, run.Loads);

        run.Frames(1); // the timer still runs out and the scene still changes
        Assert.Equal(loads + 1, run.Loads);
        Assert.Equal(death ? 5 : 6, run.Rt.ActiveScene);
        Assert.Equal(1, run.Count(death ? "player-dead" : "player-at-exit"));
    }

    [Fact]
    public void DeathAndExitTogetherShareTheTimerAndFinishInHalfTheTime()
    {
        var run = LevelRun.Start(5);
        var gm = run.Game;
        int loads = run.Loads;

        gm.playerDead = true;
        gm.playerAtExit = true;
        // Each flag adds its own frame time to the one timer, 2/16 s a frame: eight frames reach
        // exactly 1 s and the ninth goes past it.
        run.Frames(FadeFrames / 2);
        Assert.Equal(loads, run.Loads);

        run.Frames(1);
        Assert.NotSame(gm, run.Game);
        // The arrival counts in spite of the death: finishing scene 5 stores 6.
        Assert.Equal(6, run.Rt.Prefs.GetInt("cemeteryLevelAt", 0));
        Assert.Equal(1, run.Count("player-dead"));
        Assert.Equal(1, run.Count("player-at-exit"));
    }

    [Theory]
    // finished scene, stored before (null = absent), stored after, scene loaded next
    [InlineData(1, null, 2, 2)]
    [InlineData(3, 8, 8, 4)]     // replaying an earlier level never lowers the reached level
    [InlineData(7, 7, 8, 8)]
    [InlineData(19, 0, 20, 20)]
    [InlineData(20, null, 21, 0)]
    [InlineData(20, 25, 21, 0)]  // a finished world is stored even over a larger value
    [InlineData(21, null, 2, 22)]
    [InlineData(30, 30, 30, 31)]
    [InlineData(49, 5, 30, 50)]
    [InlineData(50, 40, 31, 0)]
    [InlineData(51, null, 2, 52)]
    [InlineData(60, 15, 15, 61)]
    [InlineData(69, 3, 20, 70)]
    [InlineData(70, 99, 21, 0)]
    public void ExitStoresTheWorldProgressAndLoadsTheNextScene(int scene, int? storedBefore, int storedAfter, int next)
    {
        // Each world has its own key, and the stored level counts from the start of that world:
        // scene 49 is the 29th after scene 20, so finishing it stores 30. The last scenes, 20, 50
        // and 70, lead back to scene 0.
        string key = scene <= 20 ? "cemeteryLevelAt" : scene <= 50 ? "desertTempleLevelAt" : "snakeTempleLevelAt";
        var run = LevelRun.Start(scene, prefs: p => { if (storedBefore is int v) p.SetInt(key, v); });

        run.Game.playerAtExit = true;
        run.Frames(FadeFrames + 1);

        Assert.Equal(next, run.Rt.ActiveScene);
        // Compares the whole store, so writing any other key would fail the test too.
        Assert.Equal(new Dictionary<string, int> { [key] = storedAfter }, run.Rt.Prefs.Store.Snapshot());
    }

    [Theory]
    [InlineData(19, false)]
    [InlineData(20, true)]
    [InlineData(21, false)]
    [InlineData(50, true)]
    [InlineData(70, true)]
    public void WorldEndKeepsEffectsPlayingButLetsTheMenuMusicStartAfresh(int scene, bool worldEnd)
    {
        var run = LevelRun.Start(scene);
        run.Sound.MusicSelection();
        run.Game.Play();
        run.Sound.PlaySingle(LevelRun.Clip("Boil"), 1);

        run.Game.playerAtExit = true;
        run.Frames(FadeFrames + 1);

        // After an ordinary scene the looping effect is stopped and the music still counts as
        // playing; at the end of a world it is the other way round.
        Assert.Equal(worldEnd, run.Sound.sfxSource.loop);
        Assert.Equal(worldEnd, run.Sound.sfxSource.IsPlaying);
        Assert.Equal(!worldEnd, run.Sound.isPlaying);
    }

    [Theory]
    [InlineData(0.75f, false)] // spikes
    [InlineData(1f, false)]    // quicksand
    [InlineData(0.5f, true)]   // explosion, on the game manager while the explosive goes away
    public void DelayedDeathFreezesTheTiltThenKills(float delay, bool explosion)
    {
        var run = LevelRun.Start(4, extra: r => r.CreateObject("Trap").AddComponent<Prop>(),
            prefs: p => p.SetInt("accelerometerSettings", 1));
        var gm = run.Game;
        gm.Play();
        run.Frames(1);

        var trap = run.Rt.Find("Trap")!.GetComponent<Prop>()!;
        if (explosion)
        {
            gm.Explosion();
            trap.Object.SetActive(false);
        }
        else trap.StartRoutine(gm.DeathDelay(delay));
        // The tilt goes off within the call itself, before a frame has run.
        Assert.False(run.Tilt.Enabled);

        run.Rt.Input.Acceleration = TiltedUp30; // would turn the board if the tilt were live
        // The division leaves no remainder in these cases: 0.75 s is 12 frames, 1 s is 16 and 0.5
        // s is 8. The player must therefore be alive after one frame fewer and dead on the last.
        int frames = (int)(delay / Step);
        run.Frames(frames - 1);
        Assert.False(gm.playerDead);
        Assert.True(MathX.Angle(Quaternion.Identity, run.Board.Rotation) < 1e-3f);

        run.Frames(1);
        Assert.True(gm.playerDead);
        // The delay only sets the flag; the game manager sees it, and starts the fade, a frame
        // later.
        Assert.False(gm.fading);
        run.Frames(1);
        Assert.True(gm.fading);
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Untagged", false)]
    [InlineData("Key", false)]
    public void BoundaryTakesAwayWhatFallsInAndKillsThePlayerAtOnce(string tag, bool isPlayer)
    {
        var run = LevelRun.Start(2, extra: r => r.CreateObject("Boundary").AddComponent<Boundary>());
        var gm = run.Game;
        gm.Play();
        var boundary = run.Rt.Find("Boundary")!.GetComponent<Boundary>()!;
        var body = run.Body("Faller", tag);

        Hooks.TriggerEnter(boundary, body);
        Assert.False(body.Object.ActiveSelf);
        Assert.Equal(isPlayer, gm.playerDead);
        // Unlike a delayed death, a fall leaves the tilt switched on.
        Assert.True(run.Tilt.Enabled);

        run.Frames(1);
        Assert.Equal(isPlayer, run.Circle.IsTriggerSet("out"));
        Assert.Equal(isPlayer ? 1 : 0, run.Count("player-dead"));
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Untagged", false)]
    public void ExitBrakesThePlayerAndReportsTheArrival(string tag, bool isPlayer)
    {
        var run = LevelRun.Start(2, extra: r => r.CreateObject("Exit").AddComponent<Exit>());
        var exit = run.Rt.Find("Exit")!.GetComponent<Exit>()!;
        var body = run.Body("Roller", tag);

        Hooks.TriggerEnter(exit, body);
        // Only the player is braked; another body keeps its drag of 0, and neither is taken away.
        Assert.Equal(isPlayer ? 10f : 0f, body.AttachedBody!.drag);
        Assert.Equal(isPlayer, run.Game.playerAtExit);
        Assert.True(body.Object.ActiveSelf);

        // The flag is set within the hook, but the event is logged only when the next frame runs.
        run.Frames(1);
        Assert.Equal(isPlayer ? 1 : 0, run.Count("player-at-exit"));
    }
}

public class DeathDelayTests
{
    [Fact]
    public void ObjectWaitsEightSecondsWhateverItsSettingThenSinksForTwoAndGoes()
    {
        // Frames of 1/16 s: 8 s is frame 128, 10 s frame 160. The fixture's start frame is frame 1.
        var run = LevelRun.Start(9, extra: r =>
        {
            var bones = r.CreateObject("Bones");
            bones.AddComponent(new AnimationController { parameters = { new() { name = "sink", kind = ParameterKind.Bool } } });
            // Set beforehand, so that the clearing in the first frame leaves a trace.
            bones.GetComponent<AnimationController>()!.SetBool("sink", true);
            bones.AddComponent<DeathDelay>().deathDelay = 3f;
        });
        var bones = run.Rt.Find("Bones")!;
        var anim = bones.GetComponent<AnimationController>()!;
        Assert.False(anim.GetBool("sink")); // cleared in the first frame
        Assert.Equal(8f, bones.GetComponent<DeathDelay>()!.deathDelay);

        anim.SetBool("sink", true);
        // Frame 1 has already run, so 126 more end at frame 127, one short of the 8 s.
        run.Frames(126);
        Assert.True(anim.GetBool("sink")); // cleared only once
        anim.SetBool("sink", false);

        run.Frames(1); // frame 128: 8 s reached, the sinking begins
        Assert.False(anim.GetBool("sink"));
        run.Frames(1);
        Assert.True(anim.GetBool("sink"));

        // Counting on from frame 129, these 30 stop one frame short of the removal.
        run.Frames(30); // frame 159
        Assert.False(bones.IsRemoved);
        run.Frames(1);
        Assert.True(bones.IsRemoved);
    }
}
