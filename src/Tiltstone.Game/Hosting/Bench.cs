using System.Diagnostics;
using Tiltstone.Platform.Storage;

namespace Tiltstone.Game.Hosting;

/// <summary>
/// Benchmarks: "--bench levels" (headless frames per second per built level, load times, memory) and
/// "--bench physics" (microseconds per physics step on the benchmark boards; --frames sets the steps).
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
            default: throw new UsageException($"--bench takes: levels, physics, not '{o.Bench}'");
        }
    }

    private static int Levels(RunOptions o, TextWriter stdout)
    {
        var lib = GameSetup.Library(GameSetup.FindContentDir(o.ContentDir));
        int frames = o.Frames ?? 600;
        foreach (int n in lib.BuiltScenes)
        {
            var rt = GameSetup.CreateRuntime(o, new MemoryPreferenceStore());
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
}
