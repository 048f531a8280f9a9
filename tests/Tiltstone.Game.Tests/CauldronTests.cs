/*
 * Plays the cauldron puzzle through simulated contacts: lighting five plain cauldrons solves it,
 * while a trap or putting a lit one out counts as a failure. Each test builds its own Puzzle,
 * bumps cauldrons by index and then reads the door's counter, the failure count that all cauldrons
 * show alike, the sound and the recorded events. Contacts are raised by hand and frames are
 * stepped explicitly, so nothing depends on the physics bringing the character to a cauldron.
 */
using Tiltstone.Game.Dialogues;
using Tiltstone.Game.Props;
using Tiltstone.Game.Puzzles;
using Tiltstone.Platform;
using Tiltstone.Platform.Physics;

namespace Tiltstone.Game.Tests;

public class CauldronTests
{
    private static readonly Platform.Audio.AudioClip Bubbles = LevelRun.Clip("Bubbles", 2f);

    /// <summary>
    /// Seven plain cauldrons (0-6) and two traps (7, 8), all listing each other, a cage door counting to five,
    /// an inactive ending trigger, and the player's character to bump them with.
    /// </summary>
    private sealed class Puzzle
    {
        public Puzzle()
        {
            Run = LevelRun.Start(60, shell: true);
            var rt = Run.Rt;
            Player = rt.Find(LevelRun.PlayerName)!;
            // Kinematic, so that the character stays where Bump puts it.
            Player.AddComponent(new RigidBody { isKinematic = true });
            PlayerCollider = Player.AddComponent<SphereCollider>();
            var cage = rt.CreateObject("Cage");
            PropLevel.Anim(cage, "open");
            Door = (Door)cage.AddComponent(new Door { switches = Enumerable.Range(0, 5).Select(i => rt.CreateObject("Bar" + i)).ToArray() });
            Ending = rt.CreateObject("EndingTrigger");
            Ending.SetActive(false);
            // All nine objects exist before the first Cauldron is added, because each one is given
            // the complete array, itself included.
            var objs = Enumerable.Range(0, 9).Select(i => rt.CreateObject("Cauldron" + i)).ToArray();
            Tips = new Dialogue { name = "", type = 1, sentencesEnglish = ["Five at once, and mind the green brew."] };
            Cauldrons = objs.Select((o, i) =>
            {
                PropLevel.Anim(o, "active");
                o.AddComponent(new BoxCollider());
                // Indices 0 to 6 get type 1 and the traps 7 and 8 get type 0. They share one Tips
                // object, so a name written to it through any cauldron shows up in the Tips
                // property.
                return (Cauldron)o.AddComponent(new Cauldron
                {
                    tipsDialogue = Tips, cauldrons = objs, cage = cage, type = i < 7 ? 1 : 0, endingTrigger = Ending, clip = Bubbles,
                });
            }).ToArray();
            Run.Frames(1);
            // Play has begun: the opening words are gone.
            Run.Dialogues.EndDialogue();
        }

        public LevelRun Run { get; }
        public SceneObject Player { get; }
        public Collider PlayerCollider { get; }
        public Door Door { get; }
        public SceneObject Ending { get; }
        public Dialogue Tips { get; }
        public Cauldron[] Cauldrons { get; }

        /// <summary>Bumps cauldron <paramref name="i"/> and rolls away; the next frame sees the character clear.</summary>
        public void Bump(int i)
        {
            // The contact is raised with the character 0.55 from the centre, and it is moved 5
            // away before the frame runs. Without that move a second bump on the same cauldron
            // would be taken as part of the first.
            var c = Cauldrons[i];
            Player.Position = c.Object.Position + new System.Numerics.Vector3(0.55f, 0, 0);
            Hooks.ContactBegin(c, PlayerCollider);
            Player.Position = c.Object.Position + new System.Numerics.Vector3(5, 0, 0);
            Run.Frames(1);
        }

        /// <summary>
        /// True only when the cauldron's own flag and its animation agree, so a false result means
        /// that at least one of them is off.
        /// </summary>
        public bool Lit(int i) => Cauldrons[i].isActive && Cauldrons[i].GetComponent<Platform.Animation.AnimationController>()!.GetBool("active");
        public bool Bubbling => Run.Sound.sfxSource.IsPlaying;
        public int TipsShown => Run.Count("dialogue 1 " + LevelRun.PlayerName);
    }

    [Fact]
    public void FiveLitInAnyOrder_SolveIt_SwitchOnTheEnding_AndTheCauldronsReactNoMore()
    {
        var p = new Puzzle();
        // Includes the highest and the lowest plain index, out of order, and leaves 1 and 3 unlit.
        foreach (int i in new[] { 6, 2, 4, 0, 5 }) p.Bump(i);
        Assert.Equal(Cauldron.Solved, p.Door.requiredSwitch);
        Assert.True(p.Ending.ActiveSelf);
        Assert.True(p.Door.GetComponent<Platform.Animation.AnimationController>()!.GetBool("open"));
        // Solved for good: neither a lit one, an unlit one nor a trap changes anything now.
        p.Bump(6);
        p.Bump(1);
        p.Bump(7);
        Assert.Equal(Cauldron.Solved, p.Door.requiredSwitch);
        // Before the puzzle was solved, a bump would have put 6 out and lit 1.
        Assert.True(p.Lit(6) && !p.Lit(1));
        Assert.Equal(0, p.Cauldrons[0].AttemptCount);
    }

    [Fact]
    public void ATrapAfterFourLit_PutsAllOut_StopsTheSound_AndCountsOneFailure()
    {
        var p = new Puzzle();
        // Four is one short of solving, so the door stays shut and there is still something to
        // lose.
        foreach (int i in new[] { 0, 1, 2, 3 }) p.Bump(i);
        Assert.True(p.Bubbling);
        Assert.Equal(4, p.Door.requiredSwitch);
        p.Bump(8);
        Assert.Equal(0, p.Door.requiredSwitch);
        Assert.All(Enumerable.Range(0, 9), i => Assert.False(p.Lit(i)));
        Assert.False(p.Bubbling);
        // Four cauldrons went out, but the trap is a single failure, and each of the nine
        // cauldrons must show it.
        Assert.All(p.Cauldrons, c => Assert.Equal(1, c.AttemptCount));
        Assert.False(p.Ending.ActiveSelf);
    }

    [Fact]
    public void PuttingOneOfTwoOut_KeepsTheBubbling_TheSecondStopsIt_AndEachIsAFailure()
    {
        var p = new Puzzle();
        p.Bump(0);
        p.Bump(1);
        // A bump on a lit cauldron puts it out: the door's counter goes from 2 to 1 here, and to 0
        // with the next one.
        p.Bump(0);
        Assert.True(p.Bubbling);
        Assert.Equal(1, p.Door.requiredSwitch);
        p.Bump(1);
        Assert.False(p.Bubbling);
        Assert.Equal(0, p.Door.requiredSwitch);
        Assert.All(p.Cauldrons, c => Assert.Equal(2, c.AttemptCount));
        // Compares order as well as content: one event per cauldron put out, in the order of the
        // bumps.
        Assert.Equal(["cauldron Cauldron0 out", "cauldron Cauldron1 out"], p.Run.Rt.Events.Lines.Where(l => l.EndsWith(" out", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheSixthFailure_BringsTheTipsInThePlayersName_For7s_AndLightingNeverCounts()
    {
        var p = new Puzzle();
        // Lighting is never a failure, however often.
        for (int i = 0; i < 4; i++) p.Bump(i);
        Assert.Equal(0, p.Cauldrons[0].AttemptCount);
        // Five failures: two put out, three traps.
        p.Bump(0);
        p.Bump(1);
        p.Bump(7);
        // Trap 7 has already put out 2 and 3, so the last two trap bumps find nothing lit and
        // still count: 2 + 1 + 2 = 5.
        p.Bump(8);
        p.Bump(7);
        Assert.Equal(0, p.TipsShown);
        Assert.All(p.Cauldrons, c => Assert.Equal(5, c.AttemptCount));
        p.Bump(0); // lit again: still five
        Assert.Equal(0, p.TipsShown);
        p.Bump(0); // out: the sixth
        Assert.Equal(1, p.TipsShown);
        // The dialogue was built with an empty name; the player's is filled in by the time it
        // shows.
        Assert.Equal(LevelRun.PlayerName, p.Tips.name);
        // Showing the tips starts the count over for all the cauldrons, so the next tips need six
        // new failures.
        Assert.All(p.Cauldrons, c => Assert.Equal(0, c.AttemptCount));
        Assert.True(p.Run.Shown.Box);
        // The two waits bracket the 7 s: the box is still open after about 6.5 s and gone after
        // about 7.5 s.
        p.Run.Frames((int)(6.5f / LevelRun.Step));
        Assert.True(p.Run.Shown.Box);
        p.Run.Frames((int)(1f / LevelRun.Step));
        Assert.False(p.Run.Shown.Box);
        Assert.Equal(1, p.TipsShown);
        // And again after six more.
        for (int k = 0; k < 6; k++) p.Bump(8);
        Assert.Equal(2, p.TipsShown);
    }

    [Fact]
    public void ABumpThatRollsBackIntoTheCauldron_IsOneBump()
    {
        var p = new Puzzle();
        var c = p.Cauldrons[3];
        // Unlike Bump, this leaves the character beside the cauldron, so no frame sees it clear
        // between the contacts. Were the second contact counted, it would put the cauldron out
        // again and take the door's counter back to 0.
        p.Player.Position = c.Object.Position + new System.Numerics.Vector3(0.55f, 0, 0);
        Hooks.ContactBegin(c, p.PlayerCollider);
        p.Run.Frames(1);
        Hooks.ContactBegin(c, p.PlayerCollider);
        p.Run.Frames(1);
        Assert.True(p.Lit(3));
        Assert.Equal(1, p.Door.requiredSwitch);
    }
}
