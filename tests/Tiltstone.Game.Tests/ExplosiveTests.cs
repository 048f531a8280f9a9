/*
 * Runs the bomb and the bomb-dropping generator in a small headless level and checks them frame by
 * frame. The first test drives one bomb by hand; the others build a Waves rig, enter the
 * generator's volume once, advance game time, then read the recorded drops and the state of gates,
 * cage and ending trigger. Times count from that entry, so Enter must come before RunUntil. Frames
 * last 1/16 s and add up exactly, which lets the tests pin a change to a single frame.
 */
using System.Numerics;
using Tiltstone.Game.Props;
using Tiltstone.Game.Terrain;
using Tiltstone.Platform;
using Tiltstone.Platform.Animation;
using Tiltstone.Platform.Physics;

namespace Tiltstone.Game.Tests;

public class ExplosiveTests
{
    /// <summary>
    /// Declares the one Bool that a test later reads back with GetBool, starting from false.
    /// </summary>
    private static AnimationController Controller(SceneObject obj, string parameter) =>
        (AnimationController)obj.AddComponent(new AnimationController { parameters = { new() { name = parameter, kind = ParameterKind.Bool } } });

    [Fact]
    public void TouchingABomb_ThrowsThePlayerUpAndAway_EndsTheLife_AndTheBombIsGone()
    {
        var level = new PropLevel();
        var bomb = level.Rt.CreateObject("Bomb");
        bomb.LocalPosition = new Vector3(1, 0, 0);
        var blast = new CodeTemplate("Blast", r => r.CreateObject("Blast"));
        var explosives = (Explosives)bomb.AddComponent(new Explosives { explosion = blast });
        // A character as heavy as the game's, beside the bomb.
        var ball = level.Rt.CreateObject("Zirir");
        ball.Tag = "Player";
        // Up and to the +X side of the bomb at x = 1, so "away" means a positive X velocity below.
        ball.LocalPosition = new Vector3(1.4f, 0.3f, 0);
        var body = (RigidBody)ball.AddComponent(new RigidBody { mass = 10f });
        var collider = (Collider)ball.AddComponent(new SphereCollider { radius = 0.3f });
        level.Start();

        level.Enter(level.Stone);
        // Still active after the stone's entry, so its disappearance below is down to the player's
        // collider.
        Assert.True(bomb.ActiveSelf);
        level.Enter(explosives, collider);
        Assert.False(bomb.ActiveSelf);
        // The template sets no position, so (1, 1, 0), one unit above the bomb, comes from the
        // explosion code.
        Assert.Equal(new Vector3(1, 1, 0), level.Rt.Find("Blast")!.Position);
        level.Run.Frames(1);
        Assert.True(body.Velocity.Y > 2f, $"thrown up: {body.Velocity}");
        Assert.True(body.Velocity.X > 0.5f, $"and away from the bomb: {body.Velocity}");
        int loads = level.Run.Loads;
        level.Run.Frames(10); // 0.625 s
        // A death may show as a scene load since the hit or as a single player-dead line; either
        // one passes.
        Assert.True(level.Run.Loads > loads || level.Run.Count("player-dead") == 1);
    }

    /// <summary>A generator with positions per phase, gates and a cage; drops are recorded by game time and position.</summary>
    private sealed class Waves
    {
        public Waves(int[] positions, int count, float startWait, float spawnWait)
        {
            Level = new PropLevel();
            var rt = Level.Rt;
            SceneObject[] Positions(int phase, int n) => Enumerable.Range(0, n).Select(i =>
            {
                var o = rt.CreateObject($"P{phase}_{i}");
                // X does not identify a position once a phase has more than ten: P1_10 and P2_0
                // both land on x = 20. The names stay unique.
                o.LocalPosition = new Vector3(phase * 10 + i, 0, 0);
                Controller(o, "activated");
                return o;
            }).ToArray();
            SceneObject Gate(string name)
            {
                var g = rt.CreateObject(name);
                Controller(g, "activated");
                g.AddComponent(new Blocker { triggers = new SceneObject[3] });
                return g;
            }
            Cage = rt.CreateObject("Cage");
            Controller(Cage, "open");
            Ending = rt.CreateObject("EndingTrigger");
            // Starts inactive so that its waking can be seen at the end.
            Ending.SetActive(false);
            Gates = [Gate("G1"), Gate("G2"), Gate("G3")];
            var flowObj = rt.CreateObject("Flow");
            Flow = (ChangeFlowTest)flowObj.AddComponent(new ChangeFlowTest());
            var bomb = new CodeTemplate("Bomb", r =>
            {
                var b = r.CreateObject("Bomb");
                // Runs as each bomb is created, so it stamps the moment of the drop. It keeps the
                // object itself, whose parent later tells which position it fell from.
                Drops.Add((r.Time.Now, b));
                return b;
            });
            Generator = (ExplosiveGenerator)rt.CreateObject("Generator").AddComponent(new ExplosiveGenerator
            {
                explosive = bomb, explosiveCount = count, startWait = startWait, spawnWait = spawnWait,
                spawnPos1 = Positions(1, positions[0]), spawnPos2 = Positions(2, positions[1]), spawnPos3 = Positions(3, positions[2]),
                blockFences1 = [Gates[0]], blockFences2 = [Gates[1]], blockFences3 = [Gates[2]],
                changeFlow = flowObj, endingTrigger = Ending, cage = Cage,
            });
            Level.Start();
        }

        public PropLevel Level { get; }
        public ExplosiveGenerator Generator { get; }
        public ChangeFlowTest Flow { get; }
        public SceneObject Cage { get; }
        public SceneObject Ending { get; }
        public SceneObject[] Gates { get; }
        public List<(double Time, SceneObject Bomb)> Drops { get; } = new();
        public double Entered { get; private set; }

        public void Enter()
        {
            Entered = Level.Rt.Time.Now;
            Level.Enter(Generator);
        }

        /// <summary>
        /// Stops on the first frame at or past the given time, and at once if that time has gone
        /// by. 30 s is exactly 480 frames, with no overshoot.
        /// </summary>
        public void RunUntil(double secondsAfterEntry)
        {
            while (Level.Rt.Time.Now - Entered < secondsAfterEntry) Level.Run.Frames(1);
        }

        /// <summary>
        /// Pairs each drop with the next, so drops at 2, 5 and 8 s give 3 and 3.
        /// </summary>
        public List<double> Gaps => Drops.Zip(Drops.Skip(1), (a, b) => b.Time - a.Time).ToList();
    }

    [Fact]
    public void Drops_StartAfterTheStartWait_AndComeFasterInEachPhase()
    {
        var w = new Waves([40, 40, 40], count: 30, startWait: 2, spawnWait: 3);
        w.Enter();
        Assert.True(w.Flow.activated);
        w.RunUntil(120);
        Assert.Equal(2.0, w.Drops[0].Time - w.Entered, 1);
        Assert.Equal(3.0, w.Gaps[0], 1);
        // Drops well inside each phase are 3, 2 and 1.5 s apart.
        double Gap(double at) => w.Drops.Zip(w.Drops.Skip(1)).First(d => d.First.Time - w.Entered > at).Second.Time
                                 - w.Drops.Zip(w.Drops.Skip(1)).First(d => d.First.Time - w.Entered > at).First.Time;
        // Gap takes the first drop strictly later than the given second and measures to its
        // successor: with drops at 2, 5, 8 and 11 s, Gap(5) is 11 - 8.
        Assert.Equal(3.0, Gap(5), 1);
        Assert.Equal(2.0, Gap(45), 1);
        Assert.Equal(1.5, Gap(100), 1);
        // Each of the two phase changes passed by 120 s adds ten to the count.
        Assert.Equal(30 + 20, w.Generator.explosiveCount);
    }

    [Fact]
    public void ThePhaseChangeComesOnTheFirstFrameAfter30s_AndTheEndOnTheFirstAfter180s()
    {
        var w = new Waves([12, 12, 12], count: 2, startWait: 0, spawnWait: 2);
        w.Enter();
        w.RunUntil(30);
        // The timer stands at exactly 30 here and nothing has changed yet: the limit must be
        // exceeded, not just reached.
        Assert.Equal(30.0, w.Generator.Timer, 3);
        Assert.Equal(2, w.Generator.explosiveCount);
        Assert.Equal(0, w.Gates[0].GetComponent<Blocker>()!.requiredTriggers);
        w.Level.Run.Frames(1);
        Assert.Equal(12, w.Generator.explosiveCount);
        Assert.Equal(1, w.Gates[0].GetComponent<Blocker>()!.requiredTriggers);

        w.RunUntil(180);
        Assert.False(w.Ending.ActiveSelf);
        w.Level.Run.Frames(1);
        Assert.True(w.Ending.ActiveSelf);
        Assert.True(w.Cage.GetComponent<AnimationController>()!.GetBool("open"));
        Assert.Equal(new[] { 1, 1, 1 }, w.Gates.Select(g => g.GetComponent<Blocker>()!.requiredTriggers));
        int dropped = w.Drops.Count;
        w.RunUntil(200);
        // Nearly 20 s pass after the end, and at most one more drop is accepted in them.
        Assert.InRange(w.Drops.Count - dropped, 0, 1);
        // Every position's "activated" was cleared after its wait, cut waves included.
        Assert.All(w.Generator.spawnPos1.Concat(w.Generator.spawnPos2).Concat(w.Generator.spawnPos3),
            p => Assert.False(p.GetComponent<AnimationController>()!.GetBool("activated")));
    }

    [Fact]
    public void TheLastPositionOfTheList_IsOnlyEverTheLastDropOfAFullWave()
    {
        var w = new Waves([3, 0, 0], count: 3, startWait: 0, spawnWait: 0.5f);
        w.Enter();
        // Stays inside the first phase, the only one given positions here.
        w.RunUntil(29);
        var order = w.Drops.Select(d => d.Bomb.Parent!.Name).ToList();
        Assert.True(order.Count >= 27);
        // Checks complete waves only; one or two drops left over at the end are skipped.
        for (int wave = 0; wave + 3 <= order.Count; wave += 3)
        {
            Assert.Equal("P1_2", order[wave + 2]);
            // Three different names in three drops mean that a wave uses each position once.
            Assert.Equal(3, order.Skip(wave).Take(3).Distinct().Count());
        }
    }

    [Fact]
    public void AGeneratorWithNothingToDrop_DoesNotHangTheFrame()
    {
        // With no positions, no bombs and zero waits, a spawning loop that never yielded would
        // keep a frame from ending. Getting through the 5 s is therefore the real check, and the
        // empty list comes second.
        var w = new Waves([0, 0, 0], count: 0, startWait: 0, spawnWait: 0);
        w.Enter();
        w.RunUntil(5);
        Assert.Empty(w.Drops);
    }
}
