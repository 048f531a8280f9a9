/*
 * Plays levels headless in steps of a sixtieth of a second and checks what the end of an attempt
 * shows and sounds like. The nested Level1 builds a runtime over an in-memory store, gets a scene
 * past its intro and into play, and keeps the event text that Played searches. A test then brings
 * about one event by writing game state or calling a callback directly, steps frames, and reads
 * the feedback components. The frame counts matter, because the assertions look at moments inside
 * timed sequences.
 */
using System.Numerics;
using Tiltstone.Game;
using Tiltstone.Game.Hosting;
using Tiltstone.Game.Level;
using Tiltstone.Platform;
using Tiltstone.Platform.Rendering;
using Tiltstone.Platform.Storage;

namespace Tiltstone.Content.Tests;

/// <summary>The end of an attempt is seen and heard before the fade: a trap's crush, a fall, the exit's swallow and banner.</summary>
public class AttemptFeedbackTests
{
    private const float Dt = 1f / 60f;

    private sealed class Level1
    {
        public readonly Runtime Rt;
        public readonly StringWriter Events = new();

        /// <summary>
        /// Closing the intro and calling Play must come after the first frame, once the scene has
        /// loaded. The ten frames that follow let play get going before a test interferes.
        /// </summary>
        public Level1(int scene = 1)
        {
            Rt = GameSetup.CreateRuntime(RunOptions.Parse(["--headless", "--level", scene.ToString()]), new MemoryPreferenceStore(), Events);
            Rt.Log.Writer = null;
            Rt.LoadSceneNow(scene);
            Rt.Frame(Dt);
            Rt.Ui.PressButton("CloseIntro");
            Game.Play();
            Frames(10);
        }

        /// <summary>
        /// Looked up at each access, so after a level change it gives the object of the scene then
        /// loaded, not one from the scene before.
        /// </summary>
        public GameManager Game => Rt.FindWithTag(Tags.GameManager)!.GetComponent<GameManager>()!;
        public SceneObject Player => Rt.FindWithTag(Tags.Player)!;
        public void Frames(int n) { for (int i = 0; i < n; i++) Rt.Frame(Dt); }
        /// <summary>
        /// The space after the clip name ends the match, so sfx_exit is not satisfied by a clip
        /// whose name merely begins that way.
        /// </summary>
        public bool Played(string clip) => Events.ToString().Split('\n').Any(l => l.StartsWith($"sfx {clip} "));
    }

    [Fact]
    public void A_TrapDeath_CrushesTheCreature_WithABurstAndASound_BeforeTheFade()
    {
        var level = new Level1();
        var body = level.Player.GetComponent<MeshShape>()!;
        var burst = level.Rt.FindComponent<LevelFeedback>()!.burst;
        var gm = level.Game;
        // The delay of 0.75 s is 45 frames. The 15 frames stepped next cover 0.25 s, which leaves
        // the routine well inside it.
        gm.StartRoutine(gm.DeathDelay(0.75f));
        level.Frames(15);

        Assert.False(gm.playerDead); // still in the trap's delay: the fade has not begun
        Assert.True(level.Played("sfx_death"));
        Assert.True(burst.IsPlaying);
        Assert.True(Vector3.Distance(burst.Object.Position, level.Player.Position) < 0.5f);
        Assert.True(body.squash.Y < 0.6f, $"squash {body.squash}");
        Assert.True(body.squash.X > 1.1f, "a crushed creature spreads");
    }

    [Fact]
    public void A_FallOffTheBoard_Whistles_AndIsNotTakenForATrap()
    {
        var level = new Level1();
        // Moving the creature three units down stands for the fall, so no tilting or physics run
        // is needed to get it off the board.
        level.Player.Position += new Vector3(0, -3f, 0);
        level.Frames(2);
        Assert.True(level.Played("sfx_fall"));
        Assert.False(level.Played("sfx_death"));
    }

    [Fact]
    public void The_Exit_SwallowsTheCreature_WithAChime_AndItsBannerOutlivesTheLevel()
    {
        var level = new Level1();
        level.Game.playerAtExit = true;
        level.Frames(2);
        Assert.True(level.Played("sfx_exit"));
        var banner = level.Rt.FindComponent<LevelCompleteBanner>()!;
        Assert.Equal("Level complete", banner.titleLabel.text);
        Assert.Equal("The Cemetery · Level 1", banner.levelLabel.text);

        // With the two frames above this makes 42, or 0.7 s after reaching the exit; the next 40
        // bring it to about 1.4 s, by when level 2 must be active.
        level.Frames(40);
        Assert.True(level.Player.LocalScale.X < 0.1f, "swallowed by the light");

        // The next level loads under it; the banner is still up there, and then goes by itself.
        level.Frames(40);
        Assert.Equal(2, level.Rt.ActiveScene);
        // Same compares the instance, so a banner rebuilt by the new scene would fail here.
        Assert.Same(banner, level.Rt.FindComponent<LevelCompleteBanner>());
        level.Frames(120);
        Assert.Null(level.Rt.FindComponent<LevelCompleteBanner>());
    }

    [Fact]
    public void A_PlatePressed_PuffsDust_AndTheDoorItOpens_ThrowsDustOnceAsItGoes()
    {
        var level = new Level1(5);
        var burst = level.Rt.FindComponent<LevelFeedback>()!.burst;
        var plate = level.Rt.FindComponent<Tiltstone.Game.Props.Switch>()!;
        var player = level.Player.GetComponent<Tiltstone.Platform.Physics.Collider>()!;
        // The callback is not public, so it is found on Component by reflection and invoked on the
        // plate with the creature's collider. If it is renamed, GetMethod returns null and the
        // test fails at this call.
        typeof(Component).GetMethod("OnTriggerEnter", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .Invoke(plate, [player]);
        Assert.True(burst.IsPlaying);
        Assert.True(Vector3.Distance(burst.Object.Position, plate.Object.Position) < 0.3f, "the dust rises at the plate");
        double pressedAt = burst.StartedAt;

        // Level 5's door needs both plates: pressing them all opens it, with one burst at the door.
        var door = level.Rt.FindComponent<Tiltstone.Game.Props.Door>()!;
        // The count is written directly instead of pressing the plates one by one; the door has
        // one frame to notice it.
        door.requiredSwitch = door.switches.Length;
        level.Frames(1);
        Assert.True(burst.StartedAt > pressedAt);
        Assert.True(Vector3.Distance(burst.Object.Position, door.Object.Position) < 0.3f, "the dust rises at the door");
        double openedAt = burst.StartedAt;
        level.Frames(5);
        // A second burst would move StartedAt, so an equal value after five more frames proves
        // that the door threw dust once.
        Assert.Equal(openedAt, burst.StartedAt);
    }
}
