using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Tiltstone.Desktop.Rendering;
using Tiltstone.Game.Hosting;
using Tiltstone.Platform.Storage;

namespace Tiltstone.Desktop;

/// <summary>
/// "--bench frames": the main menu and every built level in the window, each level played by its route to
/// the exit as CI plays it (the ball rolling, doors opening, water rising, particles flying), with the
/// frame time and the bytes allocated per frame of each. A long route is sampled: at most
/// <c>--frames N</c> frames of it are drawn (default 600), spread evenly over the whole route, and the
/// frames between are played without being drawn, so every part of the level is seen in a few seconds.
/// Uncapped by default; with <c>--fps-cap N</c> a drawn frame starts no sooner than 1/N s after the last,
/// as in play, and the share of frames whose work does not fit in 1/N s is printed too.
/// </summary>
public static partial class FrameBench
{
    /// <summary>The first frames of each window compile shaders and fill caches; they are drawn but not counted.</summary>
    private const int WarmUpFrames = 10;
    private const int DefaultDrawn = 600;

    public static int Run(RunOptions o, DesktopOptions window)
    {
        string content = GameSetup.FindContentDir(o.ContentDir);
        var lib = GameSetup.Library(content);
        if (o.Level is not int scene) return EveryScene(lib.BuiltScenes);
        if (!lib.BuiltScenes.Contains(scene)) throw new UsageException($"--level {scene}: that level is not built yet");
        int drawnWanted = Math.Max(1, o.Frames ?? DefaultDrawn);
        int cap = o.FpsCapGiven ? o.FpsCap : 0;
        // The route is played headless first: it says how long it runs, and it leaves the game's code
        // compiled, so the window's figures are drawing and steady play rather than the JIT's.
        int length = Bench.TimeLevel(o, content, scene, null).Frames;
        var (f, code, renderer) = Level(o, window, content, scene, length, drawnWanted, cap);
        Console.WriteLine(FormattableString.Invariant(
            $"bench frames scene {scene} frames {f.Played} drawn {f.Drawn} median-ms {f.Median:0.00} p95-ms {f.P95:0.00} p99-ms {f.P99:0.00} max-ms {f.Max:0.00} bytes-per-frame {f.BytesMedian} bytes-mean {f.BytesMean:0} cpu-ms {f.CpuMs:0.0}")
            + (double.IsNaN(f.DrawThreadMs) ? "" : FormattableString.Invariant($" draw-thread-ms {f.DrawThreadMs:0.00}"))
            + FormattableString.Invariant($" draws {f.DrawsMedian}")
            + (cap > 0 ? FormattableString.Invariant($" late-pct {f.LatePct:0.0}") : ""));
        Console.WriteLine(FormattableString.Invariant(
            $"bench frames window {window.Width}x{window.Height} {(cap > 0 ? $"capped {cap}" : "uncapped")} msaa {window.Msaa.ToString().ToLowerInvariant()} renderer {renderer ?? "unknown"} peak-memory-mb {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0:0.0}"));
        return code;
    }

    /// <summary>
    /// Each scene in a process of its own, one after another, with this command line and its --level: every
    /// level starts as a player's launch does (a fresh window, heap and GL context), and one that fails
    /// leaves the others measured. Prints each scene's line as it comes, then the slowest.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("SingleFile", "IL3000", Justification = "The assembly's file is asked for only when run through the dotnet host, where it has one.")]
    private static int EveryScene(IEnumerable<int> scenes)
    {
        var args = Environment.GetCommandLineArgs().Skip(1).ToList();
        string self = Environment.ProcessPath ?? "dotnet";
        // Run as "dotnet Tiltstone.Desktop.dll": the host needs the program's file again.
        bool viaHost = Path.GetFileNameWithoutExtension(self) == "dotnet";
        int result = 0;
        double worst = -1;
        string? worstLine = null, windowLine = null;
        foreach (int scene in scenes)
        {
            var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
            if (viaHost) psi.ArgumentList.Add(typeof(FrameBench).Assembly.Location);
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("--level");
            psi.ArgumentList.Add(scene.ToString(CultureInfo.InvariantCulture));
            using var child = Process.Start(psi)!;
            string? line, mine = null;
            while ((line = child.StandardOutput.ReadLine()) != null)
            {
                if (line.StartsWith("bench frames scene ", StringComparison.Ordinal)) Console.WriteLine(mine = line);
                else if (line.StartsWith("bench frames window ", StringComparison.Ordinal)) windowLine ??= line;
            }
            child.WaitForExit();
            if (child.ExitCode != 0 || mine == null)
            {
                Console.WriteLine($"bench frames scene {scene} failed exit-code {child.ExitCode}");
                result = 1;
                continue;
            }
            var words = mine.Split(' ');
            double median = double.Parse(words[Array.IndexOf(words, "median-ms") + 1], CultureInfo.InvariantCulture);
            if (median > worst) (worst, worstLine) = (median, mine);
        }
        if (windowLine != null) Console.WriteLine(windowLine);
        if (worstLine != null) Console.WriteLine("bench frames slowest " + worstLine["bench frames ".Length..]);
        return result;
    }

    /// <summary>Frame figures of one scene; times in milliseconds, over the drawn frames after the warm-up.</summary>
    public readonly record struct Figures(int Played, int Drawn, double Median, double P95, double P99, double Max, long BytesMedian, double BytesMean, double LatePct, double CpuMs, double DrawThreadMs = double.NaN, long DrawsMedian = 0)
    {
        public static Figures Of(int played, List<double> drawnMs, List<long> bytes, int cap, double cpuMs, double drawThreadMs = double.NaN, List<long>? draws = null)
        {
            var d = (draws ?? []).OrderBy(x => x).ToArray();
            var ms = drawnMs.OrderBy(x => x).ToArray();
            var b = bytes.OrderBy(x => x).ToArray();
            double limit = cap > 0 ? 1000.0 / cap : double.MaxValue;
            return new Figures(played, ms.Length, Percentile(ms, 0.5), Percentile(ms, 0.95), Percentile(ms, 0.99),
                ms.Length == 0 ? 0 : ms[^1], b.Length == 0 ? 0 : b[b.Length / 2], b.Length == 0 ? 0 : b.Average(),
                ms.Length == 0 ? 0 : 100.0 * ms.Count(x => x > limit) / ms.Length, ms.Length == 0 ? 0 : cpuMs / ms.Length,
                ms.Length == 0 ? double.NaN : drawThreadMs / ms.Length, d.Length == 0 ? 0 : d[d.Length / 2]);
        }
    }

    /// <summary>Processor time of the whole process (every thread, the GL driver's too), milliseconds.</summary>
    private static double CpuMs() => Environment.CpuUsage.TotalTime.TotalMilliseconds;

    /// <summary>
    /// Processor time of the calling thread, milliseconds; NaN where it cannot be read (Linux only). On a software
    /// rasteriser the drawing thread's part of a frame (draw calls, vertex work, binning) is not shared out over
    /// the rasteriser's threads, so it is told apart from <see cref="CpuMs"/>.
    /// </summary>
    private static double ThreadCpuMs()
    {
        if (!OperatingSystem.IsLinux()) return double.NaN;
        try { return clock_gettime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : double.NaN; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return double.NaN; }
    }

    private const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int clock_gettime(int clock, out TimeSpec time);

    /// <summary>The value below which the share <paramref name="q"/> of the sorted values lie (nearest rank).</summary>
    public static double Percentile(IReadOnlyList<double> sorted, double q) =>
        sorted.Count == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(sorted.Count * q) - 1, 0, sorted.Count - 1)];

    private static (Figures, int Code, string? Renderer) Level(RunOptions o, DesktopOptions window, string content, int scene, int length, int drawnWanted, int cap)
    {
        var rt = GameSetup.CreateRuntime(o, new MemoryPreferenceStore());
        rt.Log.Writer = null;
        using var script = Bench.RoutePlayer(content, scene, rt);
        bool atExit = false;
        rt.Events.Emitted += line => atExit |= line == "player-at-exit";
        // Every stride-th frame after the warm-up is drawn, so the drawn ones span the whole route.
        int stride = Math.Max(1, (int)Math.Ceiling((length - WarmUpFrames) / (double)drawnWanted));
        int frame = 0;
        var ms = new List<double>(drawnWanted + WarmUpFrames);
        var bytes = new List<long>(length);
        var draws = new List<long>(drawnWanted);
        var clock = Stopwatch.StartNew();
        double lastDrawnStart = double.NegativeInfinity;
        string? renderer = null;
        double cpuStart = 0, cpuEnd = 0, drawStart = 0, drawThread = 0;
        long scriptBytes = 0;
        bool Drawn(int i) => i < WarmUpFrames || (i - WarmUpFrames) % stride == 0;

        var options = new DesktopOptions
        {
            Width = window.Width,
            Height = window.Height,
            Msaa = window.Msaa,
            MergeParts = window.MergeParts,
            DrawCallsCounted = n =>
            {
                if (frame >= WarmUpFrames) draws.Add(n);
            },
            Fullscreen = window.Fullscreen,
            VSync = false,
            // The cap, if any, is kept below: raylib's own would hide how long a frame's work took.
            FrameCap = 0,
            FixedFrameTime = o.Dt,
            BeforeUpdate = (_, dt) =>
            {
                if (atExit || frame >= length) return false;
                if (script == null) return true;
                // The route's own steering (and its puzzle solvers) is the benchmark's, not the game's: its bytes are left out.
                long before = GC.GetAllocatedBytesForCurrentThread();
                bool going = script.Apply(frame * (double)dt) == ScriptPlayer.State.Running;
                scriptBytes = GC.GetAllocatedBytesForCurrentThread() - before;
                return going;
            },
            DrawThisFrame = () =>
            {
                bool drawn = Drawn(frame);
                if (drawn && frame >= WarmUpFrames) drawStart = ThreadCpuMs();
                return drawn;
            },
            FrameMeasured = (frameMs, allocated, drawn) =>
            {
                if (frame >= WarmUpFrames)
                {
                    if (drawn)
                    {
                        ms.Add(frameMs);
                        drawThread += ThreadCpuMs() - drawStart;
                    }
                    bytes.Add(allocated - scriptBytes);
                    cpuEnd = CpuMs();
                }
                else if (frame == 0) renderer = GlRenderer.Name();
                frame++;
                if (frame == WarmUpFrames) cpuStart = CpuMs();
                if (cap > 0 && Drawn(frame))
                {
                    // As the game's frame cap does: a drawn frame starts no sooner than one cap's length after
                    // the last, and the wait is not part of its time.
                    double wait = lastDrawnStart + 1000.0 / cap - clock.Elapsed.TotalMilliseconds;
                    if (wait > 0) Raylib_cs.Raylib.WaitTime(wait / 1000.0);
                    lastDrawnStart = clock.Elapsed.TotalMilliseconds;
                }
            },
        };
        int code = DesktopHost.Run(_ => rt, options, r => r.LoadSceneNow(scene));
        if (script?.Failed is { } failed)
        {
            Console.Error.WriteLine($"tiltstone: scene {scene}: the route failed in the window: {failed.Message}");
            code = 1;
        }
        return (Figures.Of(frame, ms, bytes, cap, cpuEnd - cpuStart, drawThread, draws), code, renderer);
    }
}
