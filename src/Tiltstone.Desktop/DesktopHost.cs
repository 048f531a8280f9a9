using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tiltstone.Desktop.Devices;
using Tiltstone.Desktop.Interface;
using Tiltstone.Desktop.Rendering;
using Tiltstone.Platform;

namespace Tiltstone.Desktop;

/// <summary>
/// Runs the game in a window: each frame feeds the desktop's devices to the runtime, updates it,
/// draws the world and the interface, then ends the runtime's frame. F11 toggles fullscreen, F12
/// saves a screenshot to the pictures folder, F9 shows the frame counter.
/// </summary>
public static class DesktopHost
{
    /// <summary>Opens the window and runs until it closes, the game quits or <see cref="DesktopOptions.Frames"/> have been drawn.</summary>
    /// <param name="build">
    /// Makes the runtime. It runs on a background thread while the window opens, so it must not touch the
    /// window, and must call <see cref="StartingRuntime.WaitForWorkingFolder"/> before it resolves a relative path.
    /// </param>
    /// <param name="start">Called on the same thread once the runtime is built and has its audio: the place to load the first scene.</param>
    /// <returns>0, or 1 when no window could be opened, 2 when the screenshot asked for could not be written.</returns>
    public static int Run(Func<StartingRuntime, Runtime> build, DesktopOptions options, Action<Runtime>? start = null) =>
        WindowThread.Run(giveUp => RunWindow(build, options, start, giveUp));

    /// <summary>The body of <see cref="Run"/>, on the window's thread; <paramref name="giveUp"/> as <see cref="WindowThread.Run"/> gives it.</summary>
    private static int RunWindow(Func<StartingRuntime, Runtime> build, DesktopOptions options, Action<Runtime>? start, Action<Func<int>> giveUp)
    {
        // Until the runtime exists the window's own messages are held, and then written as its log writes them:
        // a run that ends in a fault of the runtime's build says that one thing only.
        var log = new DiagnosticLog { Writer = null };
        bool bench = options.BenchFrames is > 0;
        if (options.ScreenshotPath != null && options.Frames == null && !bench)
            log.Warn("a screenshot is taken after the last of a fixed number of frames; give the number of frames too");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        NativeChatter.RouteRaylibTo(log);

        // The audio device first, while nothing else runs: silencing the sound drivers' chatter silences
        // standard error for the whole process, and the runtime built next may have a word to say there.
        RaylibAudio? audio = null;
        if (SoundCardCheck.WorthTrying()) NativeChatter.WithoutNativeStderr(Raylib.InitAudioDevice);
        if (Raylib.IsAudioDeviceReady()) audio = new RaylibAudio();
        else log.Info("no audio device; the game runs silent");
        options.Milestone?.Invoke("audio");

        // The content, the preferences and the first scene come up beside the window: both take a good
        // part of the start, and neither needs the other until the first frame.
        var starting = new StartingRuntime();
        RaylibScreenshots.AboutToOpen();
        starting.Begin(build, audio, start, options.Milestone);

        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync && !bench) flags |= ConfigFlags.VSyncHint;
        var rawShots = new RaylibScreenshots();
        bool msaa = false;
        string? renderer = null;

        // A window that cannot be opened ends the run as if the first scene had never been loaded.
        int CannotOpen(string? reason)
        {
            var failed = starting.AfterWindowFailed();
            Replay(log, failed.Log);
            failed.Log.Error(reason == null ? "could not open a window (is there a display?)" : $"could not open a window: {reason}");
            return 1;
        }
        void Close(bool window)
        {
            RaylibScreenshots.NotOpening();
            audio?.Dispose();
            if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
            if (window) Raylib.CloseWindow();
            rawShots.Dispose();
        }

        int OpenAndRun(Action<Func<int>> giveUp, int attempt)
        {
            // Raylib's setup cannot come back from this one: the rest of the run goes on without this thread.
            void CannotReturn(string reason, bool passing) => giveUp(() =>
            {
                if (passing && attempt < DisplayCheck.OpenAttempts)
                {
                    // A busy X server refuses a connection that succeeds a moment later. GLFW let go of
                    // everything, so raylib is as before the try; the thread that tried stays where it is.
                    rawShots.GiveBackWorkingFolder(stillOpening: true);
                    log.Info($"the display refused the window's connection; trying again ({attempt + 1} of {DisplayCheck.OpenAttempts})");
                    Thread.Sleep(200);
                    return WindowThread.Run(again => OpenAndRun(again, attempt + 1));
                }
                rawShots.GiveBackWorkingFolder();
                try { return CannotOpen(reason); }
                finally { Close(window: false); }
            });

            bool opened = false;
            try
            {
                opened = rawShots.Opening(() => NativeChatter.Opening(CannotReturn, () => OpenWindow(options, flags, out msaa, out renderer)));
                if (!opened) return CannotOpen(null);
                options.Milestone?.Invoke("window");
                Raylib.SetWindowMinSize(320, 180);
                // Escape belongs to the game (it opens the pause menu), not to raylib.
                Raylib.SetExitKey(KeyboardKey.Null);
                Raylib.SetTargetFPS((bench && !options.BenchCapped) || options.FrameCap <= 0 ? 0 : options.FrameCap);
                return Frames(starting, options, log, audio, bench, msaa, renderer, rawShots);
            }
            finally { Close(window: opened); }
        }
        return OpenAndRun(giveUp, 1);
    }

    /// <summary>The window is open (still hidden): fonts and renderer, then the frame loop once the runtime is ready.</summary>
    private static int Frames(StartingRuntime starting, DesktopOptions options, DiagnosticLog early, RaylibAudio? audio, bool bench, bool msaa, string? renderer, RaylibScreenshots rawShots)
    {
        int result = 0;
        using var fonts = new Fonts(early);
        var runtime = starting.Join();
        var log = runtime.Log;
        Replay(early, log);
        NativeChatter.RouteRaylibTo(log);
        using var scene = new SceneRenderer(runtime) { MergeParts = options.MergeParts };
        var painter = new UiPainter(runtime, fonts);
        using var devices = new InputDevices(runtime);
        var stats = new FrameStats();
        bool showFps = options.ShowFps;
        options.Milestone?.Invoke("fonts");
        // Shown only now: a content fault found while the window opened ends the run without a window ever showing.
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();

        int frames = 0;
        bool menuDrawn = false;
        // Building a scene (and, before the first one, reading the content and fonts) leaves megabytes of
        // garbage on the managed heap, and steady play allocates nothing, so no collection would come to hand
        // those pages back: once a new scene's first frame is drawn, one collection that gives back all it can (~20 ms).
        bool sceneBuilt = true;
        runtime.SceneLoaded += (_, _) => sceneBuilt = true;
        int? last = bench ? options.BenchFrames : options.Frames;
        var clock = Stopwatch.StartNew();
        var frameTimes = bench ? new List<double>(last!.Value) : null;
        var allocations = bench ? new List<long>(last!.Value) : null;
        var draws = bench ? new List<long>(last!.Value) : null;
        // The frame's two halves as delegates made once: made in the loop, each frame would allocate them.
        Action<float> update = runtime.Update, endFrame = _ => runtime.EndFrame();
        while (!Raylib.WindowShouldClose() && !runtime.QuitRequested)
        {
            double frameStart = clock.Elapsed.TotalMilliseconds;
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            float real = Raylib.GetFrameTime();
            float dt = options.FixedFrameTime ?? real;
            stats.Add(real);

            int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
            runtime.Ui.ScreenWidth = w;
            runtime.Ui.ScreenHeight = h;
            var toRender = new Vector2(w / (float)Math.Max(1, Raylib.GetScreenWidth()), h / (float)Math.Max(1, Raylib.GetScreenHeight()));
            devices.Poll(dt, toRender, options.TiltTakenOver?.Invoke() ?? false);
            if (devices.Tapped(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
            if (devices.Tapped(KeyboardKey.F9)) showFps = !showFps;
            bool userShot = devices.Tapped(KeyboardKey.F12);
            options.Polled?.Invoke(devices.Last);
            if (options.BeforeUpdate != null && !options.BeforeUpdate(runtime, dt)) break;

            Guarded(options, update, dt);
            options.AfterUpdate?.Invoke(runtime);

            if (options.DrawThisFrame?.Invoke() == false)
            {
                // Played but not shown (the frame benchmark's frames between its samples): the
                // particles still move as they would have on screen.
                scene.Advance();
                frames++;
                Guarded(options, endFrame, 0f);
                options.FrameMeasured?.Invoke(clock.Elapsed.TotalMilliseconds - frameStart, GC.GetAllocatedBytesForCurrentThread() - allocatedBefore, false);
                if (last is int limit && frames >= limit) break;
                continue;
            }
            Raylib.BeginDrawing();
            scene.Draw(w, h);
            painter.Draw();
            scene.DrawInsets();
            options.DrawCallsCounted?.Invoke(scene.LitDraws);
            draws?.Add(scene.LitDraws);
            SaveProblemBanner.Draw(fonts, runtime.Prefs.SaveProblem, w, runtime.Ui.Scale);
            ContentFaultBanner.Draw(fonts, options.ContentFault?.Invoke(), w, h, runtime.Ui.Scale);
            if (showFps) DrawFps(fonts, stats, runtime, w, h);
            frames++;
            bool lastFrame = last is int n && frames >= n;
            if (userShot) SaveUserScreenshot(log);
            if (lastFrame && options.ScreenshotPath is { } path && !SaveScreenshot(path, log)) result = 2;
            rawShots.EndDrawing();

            if (frames == 1) options.Milestone?.Invoke("first-frame");
            if (options.Milestone != null && runtime.ActiveScene == 0 && !menuDrawn)
            {
                menuDrawn = true;
                options.Milestone("menu");
            }
            if (sceneBuilt)
            {
                sceneBuilt = false;
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                // The old scene's meshes and the new one's uploads leave free native pages behind too.
                NativeHeap.GiveBackFreePages();
                if (frames == 1) options.Milestone?.Invoke("settled");
            }

            Guarded(options, endFrame, 0f);
            // Sound is made once the first frame is up, so it never delays the window.
            if (frames == 1 && audio != null) options.SoundPreparing?.Invoke(runtime.Audio.PrepareInBackground());
            double frameMs = clock.Elapsed.TotalMilliseconds - frameStart;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            frameTimes?.Add(frameMs);
            allocations?.Add(allocated);
            options.FrameMeasured?.Invoke(frameMs, allocated, true);
            if (lastFrame) break;
        }
        if (frameTimes != null)
            Console.WriteLine(BenchReport(frameTimes, Raylib.GetRenderWidth(), Raylib.GetRenderHeight())
                + $", {Median(allocations!)} bytes allocated per frame (median)"
                + $", {Median(draws!)} draw calls per frame (median)"
                + (options.BenchCapped ? $", capped at {options.FrameCap}: {Late(frameTimes, options.FrameCap):0.0} % of frames late" : ", uncapped")
                + $", msaa {(msaa ? "on" : "off")}, renderer {renderer ?? "unknown"}");
        return result;
    }

    /// <summary>Writes what was held back in <paramref name="early"/> where <paramref name="log"/> writes.</summary>
    private static void Replay(DiagnosticLog early, DiagnosticLog log)
    {
        foreach (string line in early.Lines) log.Writer?.WriteLine(line);
    }

    /// <summary>
    /// Opens the window, hidden. Multisampling is a property of the window, chosen before it exists; in
    /// automatic mode a hidden window asks the renderer first and is opened again with 4x MSAA only on a
    /// real GPU, since a software rasteriser spends a third of its frame on it.
    /// </summary>
    private static bool OpenWindow(DesktopOptions options, ConfigFlags flags, out bool msaa, out string? renderer)
    {
        int w = Math.Max(1, options.Width), h = Math.Max(1, options.Height);
        msaa = options.Msaa == MsaaMode.On;
        renderer = null;
        // Hidden until the first frame is ready to be drawn (the caller shows it).
        flags |= ConfigFlags.HiddenWindow;
        if (options.Msaa == MsaaMode.Auto)
        {
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(w, h, options.Title);
            if (!Raylib.IsWindowReady()) return false;
            renderer = GlRenderer.Name();
            if (GlRenderer.IsSoftware(renderer) || renderer == null) return true;
            Raylib.CloseWindow();
            msaa = true;
        }
        Raylib.SetConfigFlags(msaa ? flags | ConfigFlags.Msaa4xHint : flags);
        Raylib.InitWindow(w, h, options.Title);
        renderer ??= GlRenderer.Name();
        return Raylib.IsWindowReady();
    }

    /// <summary>Runs half a frame; a content fault it throws goes to the options' handler, which may let the game go on.</summary>
    private static void Guarded(DesktopOptions options, Action<float> half, float dt)
    {
        if (options.FrameFault == null) { half(dt); return; }
        try { half(dt); }
        catch (Tiltstone.Platform.Content.ContentException e) when (options.FrameFault(e)) { }
    }

    /// <summary>Runs the code-built test scene (no game content needed), optionally under another sky.</summary>
    public static int RunTestScene(DesktopOptions options, string? sky = null)
    {
        return Run(_ => TestScene.CreateRuntime(), options, rt =>
        {
            rt.LoadSceneNow(0);
            if (sky != null) rt.Rendering.Sky = sky;
        });
    }

    private static unsafe bool SaveScreenshot(string path, DiagnosticLog log)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok;
        try { ok = Raylib.ExportImage(image, path); }
        finally { Raylib.UnloadImage(image); }
        if (ok) log.Info($"screenshot written to {path}");
        else log.Error($"could not write the screenshot to {path}");
        return ok;
    }

    private static void SaveUserScreenshot(DiagnosticLog log)
    {
        try
        {
            string folder = ScreenshotFolder.Resolve();
            Directory.CreateDirectory(folder);
            SaveScreenshot(ScreenshotFolder.NewFile(folder, DateTime.Now, File.Exists), log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"could not save a screenshot: {e.Message}");
        }
    }

    private static void DrawFps(Fonts fonts, FrameStats stats, Runtime runtime, int width, int height)
    {
        string text = $"{stats.Fps:0} fps  {stats.AverageMs:0.0} ms";
        float scale = runtime.Ui.Scale;
        float size = 22f * Math.Max(0.75f, scale);
        var measure = Raylib.MeasureTextEx(fonts.Regular, text, size, 0);
        float margin = 12f * Math.Max(1f, scale);
        var buttons = runtime.Ui.ReachableButtons().Select(b => b.Object.GetComponent<Platform.Ui.UiRect>()!.ScreenRect).ToList();
        var at = FpsCounterPlace.Choose(measure + new Vector2(16, 8), buttons, width, height, margin) + new Vector2(8, 4);
        Raylib.DrawRectangleRounded(new Rectangle(at.X - 8, at.Y - 4, measure.X + 16, measure.Y + 8), 0.4f, 6, new Color(0, 0, 0, 150));
        Raylib.DrawTextEx(fonts.Regular, text, at, size, 0, new Color(255, 255, 255, 235));
    }

    /// <summary>Median and 99th percentile frame time and the peak memory, as one line.</summary>
    public static string BenchReport(IReadOnlyList<double> frameMs, int width, int height)
    {
        // The first frames compile shaders and build meshes; they say nothing about steady drawing.
        var steady = frameMs.Skip(Math.Min(10, frameMs.Count / 10)).OrderBy(x => x).ToArray();
        if (steady.Length == 0) return "bench: no frames";
        double median = steady[steady.Length / 2];
        double p99 = FrameBench.Percentile(steady, 0.99);
        long peak = Process.GetCurrentProcess().PeakWorkingSet64;
        return $"bench: {steady.Length} frames at {width}x{height}: median {median:0.00} ms, p99 {p99:0.00} ms, peak memory {peak / (1024.0 * 1024.0):0} MB";
    }

    private static long Median(List<long> values)
    {
        if (values.Count == 0) return 0;
        var sorted = values.Skip(Math.Min(10, values.Count / 10)).OrderBy(x => x).ToArray();
        return sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
    }

    /// <summary>Share of frames that took longer than a capped frame plus a little slack for the timer.</summary>
    private static double Late(List<double> frameMs, int cap)
    {
        var steady = frameMs.Skip(Math.Min(10, frameMs.Count / 10)).ToArray();
        if (steady.Length == 0) return 0;
        double limit = 1000.0 / cap * 1.1;
        return 100.0 * steady.Count(ms => ms > limit) / steady.Length;
    }

    /// <summary>Frame rate over the last half second or so, for the counter.</summary>
    private sealed class FrameStats
    {
        private readonly Queue<float> recent = new();
        private float sum;

        public void Add(float dt)
        {
            if (dt <= 0) return;
            recent.Enqueue(dt);
            sum += dt;
            while (recent.Count > 30) sum -= recent.Dequeue();
        }

        public float AverageMs => recent.Count == 0 ? 0 : sum / recent.Count * 1000f;
        public float Fps => sum <= 0 ? 0 : recent.Count / sum;
    }
}
