using System.Diagnostics;
using Tiltstone.Platform.Storage;

namespace Tiltstone.Game.Hosting;

/// <summary>
/// Benchmarks: "--bench levels" (headless frames per second and times real time per built level, played
/// by its route, load times, memory) and
/// "--bench physics" (microseconds per physics step on the benchmark boards; --frames sets the steps) and
/// "--bench reloads" (memory over many reloads of one scene; --frames sets the reloads, --level the scene) and
/// "--bench board" (build and frame time of an N×N board; --frames sets N).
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
            case "reloads": return Reloads(o, stdout);
            case "board": return Board(o, stdout);
            default: throw new UsageException($"--bench takes: levels, physics, sound, reloads, board, startup, frames, not '{o.Bench}'");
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

    /// <summary>The first load of the 20 × 20 three-height board and the median of the next 29.</summary>
    private static void BigBoard(TextWriter stdout)
    {
        var lib = Tiltstone.Platform.Content.BoardBenchmark.Library(GameSetup.Registry);
        var times = new double[30];
        int blocks = 0;
        for (int i = 0; i < times.Length; i++)
        {
            var rt = new Tiltstone.Platform.Runtime(lib);
            rt.Log.Writer = null;
            var sw = Stopwatch.StartNew();
            rt.LoadSceneNow(0);
            rt.Frame(Tiltstone.Platform.GameTime.DefaultStepLength);
            times[i] = sw.Elapsed.TotalMilliseconds;
            blocks = rt.Find("Environment")!.Children.Count;
        }
        var rest = times.Skip(1).OrderBy(t => t).ToArray();
        int size = Tiltstone.Platform.Content.BoardBenchmark.Size;
        stdout.WriteLine(FormattableString.Invariant(
            $"bench board {size}x{size} three-heights load-ms {rest[rest.Length / 2]:0.00} first-load-ms {times[0]:0.00} blocks {blocks}"));
    }

    /// <summary>
    /// Every built level: its load time, then its frames as CI runs them, played by the level's route
    /// where it has one (the character rolling, doors and traps at work), left alone otherwise. A first
    /// unreported pass over all the levels lets the JIT settle, so the figures are steady play.
    /// </summary>
    private static int Levels(RunOptions o, TextWriter stdout)
    {
        string content = GameSetup.FindContentDir(o.ContentDir);
        var lib = GameSetup.Library(content);
        // --level N times that one level alone (warmed up on itself), for comparing builds on a slow level.
        var scenes = o.Level is { } only ? lib.BuiltScenes.Where(n => n == only).ToList() : lib.BuiltScenes.ToList();
        if (scenes.Count == 0) throw new UsageException($"--bench levels --level {o.Level}: no such built level");
        // The JIT settles over seconds of play; one level alone needs several passes for that.
        for (int pass = 0; pass < (o.Level != null ? 5 : 1); pass++)
            foreach (int n in scenes) TimeLevel(o, content, n, o.Frames);
        double slowest = double.MaxValue;
        int slowestScene = -1;
        foreach (int n in scenes)
        {
            var (load, run, played, how) = TimeLevel(o, content, n, o.Frames);
            double realTime = played * o.Dt / run;
            if (n > 0 && realTime < slowest) (slowest, slowestScene) = (realTime, n);
            stdout.WriteLine(FormattableString.Invariant(
                $"bench scene {n} load-ms {load:0.00} fps {played / run:0} frames {played} x-real-time {realTime:0} {how}"));
        }
        BigBoard(stdout);
        if (slowestScene > 0)
            stdout.WriteLine(FormattableString.Invariant($"bench slowest-level {slowestScene} x-real-time {slowest:0}"));
        stdout.WriteLine($"bench peak-memory-mb {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0:0.0}");
        return 0;
    }

    /// <summary>
    /// Load milliseconds, seconds of frames (the route's own steering included, as in CI), frames run, and
    /// how they were played: a route to the exit (at most <see cref="RouteSeconds"/>), or
    /// <see cref="IdleFrames"/> frames left alone; <paramref name="frameCap"/> caps either.
    /// </summary>
    public static (double LoadMs, double Seconds, int Frames, string How) TimeLevel(RunOptions o, string content, int scene, int? frameCap)
    {
        var rt = GameSetup.CreateRuntime(o, new MemoryPreferenceStore());
        rt.Log.Writer = null;
        using var script = RoutePlayer(content, scene, rt);
        int frames = frameCap ?? (script != null ? (int)HeadlessHost.FrameCount(RouteSeconds, o.Dt) : IdleFrames);
        bool atExit = false;
        rt.Events.Emitted += line => atExit |= line == "player-at-exit";
        var sw = Stopwatch.StartNew();
        rt.LoadSceneNow(scene);
        double load = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        int i = 0;
        for (; i < frames && !atExit; i++)
        {
            if (script != null && script.Apply(i * (double)o.Dt) != ScriptPlayer.State.Running) break;
            rt.Frame(o.Dt);
        }
        return (load, Math.Max(sw.Elapsed.TotalSeconds, 1e-9), Math.Max(i, 1), script != null ? "route" : "idle");
    }

    /// <summary>Longest a benchmark lets a route play, seconds of game time.</summary>
    public const float RouteSeconds = 90f;
    /// <summary>Frames a benchmark runs a scene that has no route (the menu).</summary>
    public const int IdleFrames = 600;

    /// <summary>The level's route (content/routes/N.input) played on this runtime, or null where it has none.</summary>
    public static ScriptPlayer? RoutePlayer(string content, int scene, Tiltstone.Platform.Runtime rt)
    {
        string route = Path.Combine(content, "routes", $"{scene}.input");
        return scene > 0 && File.Exists(route) ? new ScriptPlayer(HeadlessHost.LoadScript(route), rt) : null;
    }

    /// <summary>
    /// Reloads one scene over and over in one runtime, as dying and retrying does, and prints the live
    /// managed heap (after a full collection) every tenth of the way: a leak shows as a steady climb.
    /// </summary>
    private static int Reloads(RunOptions o, TextWriter stdout)
    {
        int reloads = o.Frames ?? 10_000;
        int scene = o.Level ?? 1;
        var rt = GameSetup.CreateRuntime(o, new Tiltstone.Platform.Storage.MemoryPreferenceStore());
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

    /// <summary>
    /// A large board, N×N cells (--frames N, default 200) of floor, walls and holes in a fixed pattern, in
    /// level 1 of a copy of the content: the milliseconds to build it, to run its first frame (the physics
    /// takes in every wall then) and per frame after that.
    /// </summary>
    private static int Board(RunOptions o, TextWriter stdout)
    {
        int n = Math.Clamp(o.Frames ?? 200, 2, 256);
        string source = GameSetup.FindContentDir(o.ContentDir);
        string root = Directory.CreateTempSubdirectory("tiltstone-board-").FullName;
        try
        {
            foreach (var dir in Directory.GetDirectories(source, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(source, root));
            foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories)) File.Copy(file, file.Replace(source, root));
            var random = new Random(1);
            var rows = Enumerable.Range(0, n).Select(r => new string(Enumerable.Range(0, n).Select(c =>
                r == n / 2 && c == n / 2 ? 'S' : r == 1 && c == 1 ? 'E' : "..#. "[random.Next(5)]).ToArray())).ToList();
            File.WriteAllText(Path.Combine(root, "scenes", "1.json"),
                "{ \"name\": \"Level1\", \"world\": \"cemetery\", \"objects\": [ { \"name\": \"Environment\", " +
                "\"components\": [ { \"type\": \"Accelerometer\" } ], \"board\": { \"rows\": [" +
                string.Join(",", rows.Select(r => $"\"{r}\"")) + "] } } ] }");
            var bo = RunOptions.Parse(new[] { "--headless", "--content", root });
            var rt = GameSetup.CreateRuntime(bo, new Tiltstone.Platform.Storage.MemoryPreferenceStore());
            rt.Log.Writer = null;
            // Warm up on the game's own small level, so the figures are the board's and not the JIT's.
            rt.LoadSceneNow(2);
            rt.Frame(o.Dt);
            var sw = Stopwatch.StartNew();
            rt.LoadSceneNow(1);
            double build = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            rt.Frame(o.Dt);
            double first = sw.Elapsed.TotalMilliseconds;
            const int frames = 60;
            sw.Restart();
            for (int i = 0; i < frames; i++) rt.Frame(o.Dt);
            double per = sw.Elapsed.TotalMilliseconds / frames;
            int objects = rt.AllObjects().Count();
            stdout.WriteLine(FormattableString.Invariant($"bench board {n}x{n} objects {objects} build-ms {build:0} first-frame-ms {first:0} frame-ms {per:0.0}"));
            return 0;
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
