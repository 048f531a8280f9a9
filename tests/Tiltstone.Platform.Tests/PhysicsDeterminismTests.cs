using System.Numerics;
using Tiltstone.Platform.Physics;

namespace Tiltstone.Platform.Tests;

public class PhysicsDeterminismTests
{
    /// <summary>Rocks its object about x and z on a fixed schedule of physics steps.</summary>
    private sealed class Rocker : Component
    {
        private int step;
        protected internal override void OnPhysicsStep()
        {
            step++;
            Object.Rotation = MathX.Euler(8f * MathF.Sin(step * 0.013f), 0, 6f * MathF.Sin(step * 0.021f));
        }
    }

    private sealed class Kicker : Component
    {
        protected internal override void OnTriggerEnter(Collider other) => other.AttachedBody?.AddExplosionForce(300, Object.Position, 3, 1);
    }

    private static List<Vector3> Run(int pebbles = 8) => Run(pebbles, out _);

    /// <summary>Rocks a board with a ball and a pile of pebbles; the world is handed back after the last step.</summary>
    private static List<Vector3> Run(int pebbles, out Runtime runtime)
    {
        var bodies = new List<RigidBody>();
        var rt = PhysicsFixture.Scene(rt =>
        {
            var env = rt.CreateObject("Environment");
            env.AddComponent<Rocker>();
            rt.Floor(env, 6, 6);
            rt.Box("Wall", new Vector3(0, 0.5f, 6), new Vector3(12, 1, 0.2f), env);
            rt.Box("Kick", new Vector3(2, 0.5f, 2), new Vector3(1, 1, 1), env, trigger: true).AddComponent<Kicker>();
            bodies.Add(rt.Ball("Ball", new Vector3(0, 0.45f, 0)));
            for (int i = 0; i < pebbles; i++) bodies.Add(rt.Ball($"Pebble{i}", new Vector3(-3 + i % 8 * 0.8f, 1f + i * 0.3f, -2 + i / 8 * 0.5f), 0.2f, "Untagged"));
        });
        rt.Seconds(5);
        runtime = rt;
        return bodies.SelectMany(b => new[] { b.Object.Position, b.Velocity }).ToList();
    }

    [Fact]
    public void SameSceneAndInputs_GiveBitIdenticalRuns()
    {
        var first = Run();
        var second = Run();
        Assert.Equal(first.Select(Bits), second.Select(Bits));
        Assert.True(first.Distinct().Count() > 10, "the bodies moved");
    }

    [Fact]
    public void A_small_pair_table_changes_nothing_but_the_cost()
    {
        Assert.True(Tiltstone.Platform.Physics.SmallPairTable.Supported, "the physics library's pair table moved: see SmallPairTable");
        // 32 pebbles piled up make more pairs than the small table holds: the library grows it to its own
        // size, and the world trims it back after the step.
        List<Vector3> small, full;
        Runtime trimmed, untrimmed;
        lock (TableSwitch)
        {
            small = Run(32, out trimmed);
            Tiltstone.Platform.Physics.SmallPairTable.Enabled = false;
            try { full = Run(32, out untrimmed); }
            finally { Tiltstone.Platform.Physics.SmallPairTable.Enabled = true; }
        }
        Assert.Equal(full.Select(Bits), small.Select(Bits));
        var (size, pairs) = trimmed.Physics.Engine.DynamicTree.HashSetInfo;
        Assert.True(pairs > Tiltstone.Platform.Physics.SmallPairTable.Slots / 2, $"only {pairs} pairs: the table never had to grow");
        Assert.Equal(16384, untrimmed.Physics.Engine.DynamicTree.HashSetInfo.TotalSize);
        Assert.True(size <= 4 * Tiltstone.Platform.Physics.SmallPairTable.Fit(pairs), $"{size} slots for {pairs} pairs");
        // The trimmed table still finds every pair: the same live pairs as the library's own. The raw counts
        // may differ by a pair or two, since the library drops parted pairs lazily, a few slots per step in
        // slot order, and slot order follows the table's size and the process's hash seed.
        Assert.Equal(LivePairs(untrimmed), LivePairs(trimmed));
        // A new world starts with the small table.
        var rt = PhysicsFixture.Scene(_ => { });
        Assert.Equal(Tiltstone.Platform.Physics.SmallPairTable.Slots, Tiltstone.Platform.Physics.SmallPairTable.SizeOf(rt.Physics.Engine));
    }

    private static readonly object TableSwitch = new();

    /// <summary>Pairs in the table whose expanded boxes still overlap, with at least one of the two awake.</summary>
    private static List<(int, int)> LivePairs(Runtime rt)
    {
        var tree = rt.Physics.Engine.DynamicTree;
        var live = new List<(int, int)>();
        tree.EnumerateOverlaps((a, b) =>
        {
            if (Jitter2.Collision.TreeBox.Disjoint(tree.Nodes[a.NodePtr].ExpandedBox, tree.Nodes[b.NodePtr].ExpandedBox)) return;
            if (!tree.IsActive(a) && !tree.IsActive(b)) return;
            live.Add((Math.Min(a.NodePtr, b.NodePtr), Math.Max(a.NodePtr, b.NodePtr)));
        }, multiThread: false);
        live.Sort();
        return live;
    }

    private static string Bits(Vector3 v) =>
        $"{BitConverter.SingleToInt32Bits(v.X):x8}{BitConverter.SingleToInt32Bits(v.Y):x8}{BitConverter.SingleToInt32Bits(v.Z):x8}";

    [Fact]
    public void StepLengthZero_RunsNoStep_AndDoesNotHang()
    {
        RigidBody ball = null!;
        var rt = PhysicsFixture.Scene(rt => ball = rt.Ball("Ball", new Vector3(0, 5, 0)));
        rt.Steps(3);
        var held = ball.Object.Position;
        long steps = rt.Time.PhysicsSteps;
        rt.Time.StepLength = 0f;
        rt.Steps(200);
        Assert.Equal(steps, rt.Time.PhysicsSteps);
        Assert.Equal(held, ball.Object.Position);
        rt.Physics.Step(0f); // called directly it does nothing either
        Assert.Equal(held, ball.Object.Position);
        rt.Time.StepLength = PhysicsFixture.Step;
        rt.Steps(1);
        Assert.True(ball.Object.Position.Y < held.Y);
    }
}
