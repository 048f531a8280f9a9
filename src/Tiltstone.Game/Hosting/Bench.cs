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
            case "sound": return Sound(o, stdout);
            case "physics":
                Tiltstone.Platform.Physics.PhysicsBenchmark.Run(stdout, o.Frames ?? 3000);
                return 0;
            default: throw new UsageException($"--bench takes: levels, physics, sound, not '{o.Bench}'");
        }
    }

    /// <summary>Renders every recipe afresh (no cache) and prints how long it took and how it measures.</summary>
    private static int Sound(RunOptions o, TextWriter stdout)
    {
        string dir = Path.Combine(GameSetup.FindContentDir(o.ContentDir), "audio");
        var recipes = Tiltstone.Platform.Audio.Synth.SynthLibrary.ReadDirectory(dir);
        stdout.WriteLine("bench sound clip seconds render-ms peak-db loudness-lufs integrated-lufs dc clipped transient-ms onset-ms first-sample");
        double total = 0;
        foreach (var r in recipes)
        {
            var sw = Stopwatch.StartNew();
            var clip = Tiltstone.Platform.Audio.Synth.Synth.Render(r);
            double ms = sw.Elapsed.TotalMilliseconds;
            total += ms;
            var m = Tiltstone.Platform.Audio.Synth.ClipMeter.Measure(clip.Samples, clip.SampleRate);
            stdout.WriteLine(FormattableString.Invariant(
                $"bench sound {r.Name} {m.Seconds:0.000} {ms:0.0} {Tiltstone.Platform.Audio.Synth.ClipLevels.Db(m.Peak):0.0} {m.Loudness:0.0} {m.Integrated:0.0} {m.Dc:0.0000} {m.Clipped} {m.TransientMs:0.0} {m.OnsetMs:0.0} {clip.Samples[0]:0.0000}"));
        }
        stdout.WriteLine(FormattableString.Invariant($"bench sound-total render-ms {total:0} clips {recipes.Count}"));
        return 0;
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
