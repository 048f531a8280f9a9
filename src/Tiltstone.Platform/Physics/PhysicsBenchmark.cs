using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime;

namespace Tiltstone.Platform.Physics;

/// <summary>
/// Measures the cost of one physics step (microseconds of wall time, one thread) on two board scenes:
/// a tilting board of 300 boxes with one ball and 8 triggers, and the same with 40 small loose bodies.
/// </summary>
public static class PhysicsBenchmark
{
    /// <summary>Runs both scenes and writes one line per scene: mean, median and 99th percentile per step.</summary>
    /// <param name="output">Where the lines go.</param>
    /// <param name="steps">Timed steps per scene.</param>
    /// <param name="quietSpell">How long the JIT must have compiled nothing before timing starts (default 2 s).</param>
    public static void Run(TextWriter output, int steps = 3000, TimeSpan? quietSpell = null)
    {
        foreach (int loose in new[] { 0, 40 })
        {
            var (mean, median, p99) = Measure(loose, steps, quietSpell ?? DefaultQuietSpell);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"physics: 300 boxes, 1 ball, 8 triggers, {loose} small bodies: mean {mean:F1} µs, median {median:F1} µs, p99 {p99:F1} µs per step ({steps} steps)"));
        }
    }

    // Longer than the runtime's recompilation delay on a single processor (1 s), so a run pinned to one core settles too.
    private static readonly TimeSpan DefaultQuietSpell = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan MaxWarmUp = TimeSpan.FromSeconds(30);

    /// <summary>Microseconds per step: mean, median and 99th percentile.</summary>
    public static (double Mean, double Median, double P99) Measure(int looseBodies, int steps, TimeSpan quietSpell)
    {
        var rt = new Runtime(new CodeScenes().Add(1, "Bench", r => Build(r, looseBodies)));
        rt.LoadSceneNow(1);
        var board = rt.Find("Environment")!;
        var times = new double[steps];
        const float step = GameTime.DefaultStepLength;
        // Warm up: let everything land, then keep stepping until the JIT has stopped recompiling. The runtime
        // optimises hot code in stages, each waiting for a quiet spell, so a short warm-up would time
        // unoptimised code: several times slower than what a player's game runs after its first seconds.
        int n = 0;
        for (; n < 200; n++) Tilt(board, n, rt, step);
        var warm = Stopwatch.StartNew();
        var quiet = Stopwatch.StartNew();
        long compiled = JitInfo.GetCompiledMethodCount();
        while (quiet.Elapsed < quietSpell && warm.Elapsed < MaxWarmUp)
        {
            for (int k = 0; k < 100; k++) Tilt(board, n++, rt, step);
            long now = JitInfo.GetCompiledMethodCount();
            if (now != compiled) { compiled = now; quiet.Restart(); }
        }
        for (int i = 0; i < steps; i++)
        {
            long start = Stopwatch.GetTimestamp();
            Tilt(board, n + i, rt, step);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        Array.Sort(times);
        return (times.Average(), times[steps / 2], times[(int)(steps * 0.99)]);
    }

    private static void Tilt(SceneObject board, int i, Runtime rt, float step)
    {
        // A slow sweep of up to 8°, like a player rocking the board.
        board.Rotation = MathX.Euler(8f * MathF.Sin(i * 0.011f), 0f, 8f * MathF.Sin(i * 0.007f));
        rt.Physics.Step(step);
    }

    private static void Build(Runtime rt, int looseBodies)
    {
        var env = rt.CreateObject("Environment");
        // 20 × 14 floor slabs of 1 unit, a ring of 20 wall boxes: 300 boxes.
        for (int x = 0; x < 20; x++)
            for (int z = 0; z < 14; z++)
                AddBox(rt, env, $"Floor{x}_{z}", new Vector3(x - 9.5f, -0.5f, z - 6.5f), Vector3.One);
        for (int w = 0; w < 20; w++)
        {
            float along = (w % 10) * 2f - 9f;
            var pos = w < 10 ? new Vector3(along, 0.5f, -7.1f) : new Vector3(along, 0.5f, 7.1f);
            AddBox(rt, env, $"Wall{w}", pos, new Vector3(2f, 1f, 0.2f));
        }
        for (int t = 0; t < 8; t++)
            AddBox(rt, env, $"Trigger{t}", new Vector3(t * 2f - 7f, 0.5f, 3f), new Vector3(1f, 1f, 1f)).GetComponent<BoxCollider>()!.isTrigger = true;

        var ball = rt.CreateObject("Ball");
        ball.Tag = PhysicsWorld.PlayerTag;
        ball.Position = new Vector3(0f, 0.45f, 0f);
        ball.AddComponent<SphereCollider>().radius = 0.45f;
        ball.AddComponent<RigidBody>().mass = 5f;

        for (int i = 0; i < looseBodies; i++)
        {
            var pebble = rt.CreateObject($"Pebble{i}");
            pebble.Position = new Vector3((i % 8) * 2f - 7f, 0.3f + (i / 8) * 0.1f, (i / 8) * 2f - 5f);
            pebble.AddComponent<SphereCollider>().radius = 0.2f;
            pebble.AddComponent<RigidBody>().mass = 0.5f;
        }
    }

    private static SceneObject AddBox(Runtime rt, SceneObject parent, string name, Vector3 position, Vector3 size)
    {
        var obj = rt.CreateObject(name, parent);
        obj.LocalPosition = position;
        obj.AddComponent<BoxCollider>().size = size;
        return obj;
    }
}
