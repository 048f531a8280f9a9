using System.Diagnostics;

namespace Tiltstone.Game.Hosting;

/// <summary>
/// Benchmarks: "--bench levels" (headless frames per second per built level, load times, memory) and
/// "--bench physics" (microseconds per physics step on the benchmark boards; --frames sets the steps) and
/// "--bench reloads" (memory over many reloads of one scene; --frames sets the reloads, --level the scene).
/// </summary>
public static class Bench
{
    public static int Run(RunOptions o, TextWriter stdout)
    {
        switch (o.Bench)
        {
            case "levels": return Levels(o, stdout);
            case "physics":
                Tiltstone.Platform.Physics.PhysicsBenchmark.Run(stdout, o.Frames ?? 3000);
                return 0;
            case "reloads": return Reloads(o, stdout);
            default: throw new UsageException($"--bench takes: levels, physics, reloads, not '{o.Bench}'");
        }
    }

    private static int Levels(RunOptions o, TextWriter stdout)
    {
        var lib = GameSetup.Library(GameSetup.FindContentDir(o.ContentDir));
        int frames = o.Frames ?? 600;
        foreach (int n in lib.BuiltScenes)
        {
            var rt = GameSetup.CreateRuntime(o, new Tiltstone.Platform.MemoryPreferenceStore());
            rt.Log.Writer = null;
            var sw = Stopwatch.StartNew();
            rt.LoadSceneNow(n);
            double load = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            for (int i = 0; i < frames; i++) rt.Frame(o.Dt);
            double secs = sw.Elapsed.TotalSeconds;
            stdout.WriteLine($"bench scene {n} load-ms {load:0.00} fps {frames / secs:0} frames {frames}");
        }
        stdout.WriteLine($"bench peak-memory-mb {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0:0.0}");
        return 0;
    }

    /// <summary>
    /// Reloads one scene over and over in one runtime, as dying and retrying does, and prints the live
    /// managed heap (after a full collection) every tenth of the way: a leak shows as a steady climb.
    /// </summary>
    private static int Reloads(RunOptions o, TextWriter stdout)
    {
        int reloads = o.Frames ?? 10_000;
        int scene = o.Level ?? 1;
        var rt = GameSetup.CreateRuntime(o, new Tiltstone.Platform.MemoryPreferenceStore());
        rt.Log.Writer = null;
        GameSetup.CheckStartScene(rt, scene);
        static double HeapMb() => GC.GetTotalMemory(forceFullCollection: true) / 1048576.0;
        // The first loads fill caches that stay (sounds, meshes, JIT); the baseline comes after them.
        for (int i = 0; i < 20; i++) { rt.LoadSceneNow(scene); rt.Frame(o.Dt); }
        double start = HeapMb();
        var sw = Stopwatch.StartNew();
        int every = Math.Max(1, reloads / 10);
        for (int i = 1; i <= reloads; i++)
        {
            rt.LoadSceneNow(scene);
            rt.Frame(o.Dt);
            if (i % every == 0 || i == reloads)
                stdout.WriteLine($"bench reloads {i} heap-mb {HeapMb():0.00} working-set-mb {Process.GetCurrentProcess().WorkingSet64 / 1048576.0:0.0}");
        }
        double end = HeapMb();
        stdout.WriteLine($"bench reloads scene {scene} count {reloads} heap-mb start {start:0.00} end {end:0.00} growth {end - start:0.00} ms-per-reload {sw.Elapsed.TotalMilliseconds / reloads:0.00}");
        return 0;
    }
}
