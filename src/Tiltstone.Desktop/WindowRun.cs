using System.Globalization;
using System.Numerics;
using Tiltstone.Game.Hosting;
using Tiltstone.Platform;
using Tiltstone.Platform.Input;
using Tiltstone.Platform.Ui;

namespace Tiltstone.Desktop;

/// <summary>
/// The game in its window, with what the command line adds around the frame loop: an input script
/// played exactly as headless, a recording of the player's input, the run's time limit and its
/// closing summary.
/// </summary>
public static class WindowRun
{
    public static int Run(RunOptions o, DesktopOptions desktop)
    {
        var script = o.InputPath != null ? HeadlessHost.LoadScript(o.InputPath) : null;
        // Made with the runtime, beside the opening window (see DesktopHost.Run); used once it is ready.
        Runtime? runtime = null;
        SceneWatcher? watcher = null;
        ScriptPlayer? player = null;
        InputRecorder? recorder = null;

        double clock = 0;
        long frames = 0;
        // A script's last reading stays until the player leans the board themselves.
        bool leanedSinceScript = false;
        var lastFrame = new DeviceFrame(Array.Empty<Key>(), Array.Empty<PointerEvent>(), false);
        desktop.TiltTakenOver = () =>
            player != null && player.OwnsTilt && player.Status != ScriptPlayer.State.Failed && !(player.Finished && leanedSinceScript);
        desktop.Polled = frame =>
        {
            lastFrame = frame;
            if (player != null && player.Finished && frame.Leaning) leanedSinceScript = true;
        };
        desktop.BeforeUpdate = (rt, dt) =>
        {
            watcher?.BeforeFrame(Raylib_cs.Raylib.GetFrameTime());
            // The same timeline as a headless run: the script sees the time since the run began.
            if (player != null && player.Apply(clock) != ScriptPlayer.State.Running) return false;
            if (o.Seconds is float limit && (desktop.FixedFrameTime is float fixedDt ? frames >= HeadlessHost.FrameCount(limit, fixedDt) : clock > limit))
                return false;
            recorder?.Frame(clock, rt.Input.Acceleration, lastFrame.Pressed, lastFrame.Pointers);
            clock += dt;
            frames++;
            return true;
        };

        try
        {
            int result = DesktopHost.Run(starting =>
            {
                var live = o.Watch ? new LiveContent(GameSetup.Library(GameSetup.FindContentDir(o.ContentDir))) : null;
                runtime = GameSetup.CreateRuntime(o, events: o.Events ? Console.Out : null, live: live, wrapStore: starting.Hold);
                watcher = live != null ? new SceneWatcher(runtime, live) : null;
                if (watcher != null)
                {
                    desktop.AfterUpdate = _ => watcher.AfterUpdate();
                    desktop.FrameFault = watcher.Recover;
                    desktop.ContentFault = () => watcher.Fault;
                }
                GameSetup.CheckStartScene(runtime, o.Level ?? 0);
                player = script != null ? new ScriptPlayer(script, runtime) : null;
                if (o.RecordPath != null)
                {
                    // The recording's file name may be relative to the folder the game was started from.
                    StartingRuntime.WaitForWorkingFolder();
                    recorder = StartRecording(o, runtime);
                }
                // A script or a recording is the same run as headless: every frame the same game time, whatever
                // the real frame took (at the usual 60 frames a second that is real time).
                if (player != null || recorder != null) desktop.FixedFrameTime = o.Dt;
                return runtime;
            }, desktop, rt => rt.LoadSceneNow(o.Level ?? 0));

            recorder?.End(clock);
            if (o.Events) Console.WriteLine(HeadlessHost.Summary(runtime!, frames));
            // A recording that broke off is not a finished run for whoever asked for it.
            if (recorder?.Failure != null && result == 0) result = 1;
            if (player?.Failed is { } failed)
            {
                if (failed.IsScriptFault) throw new UsageException(failed.Message);
                HeadlessHost.ReportFailure(runtime!, failed);
                return result == 0 ? 1 : result;
            }
            return result;
        }
        finally
        {
            player?.Dispose();
            recorder?.Dispose();
        }
    }

    private static InputRecorder StartRecording(RunOptions o, Runtime rt)
    {
        var file = InputRecorder.Open(o.RecordPath!);
        var header = new List<string>
        {
            "Recorded in the window. Replay it with",
            $"   --headless --level {o.Level ?? 0} --seed {o.Seed} --dt {o.Dt.ToString("R", CultureInfo.InvariantCulture)} --input FILE",
            "from the preferences the recording started from:",
            "  " + (rt.Prefs.Store.Snapshot() is { Count: > 0 } prefs ? string.Join(' ', prefs.Select(p => $"--pref {p.Key}={p.Value}")) : "(none: a first launch)"),
        };
        return new InputRecorder(file, new Vector2(o.Width, o.Height), header, rt.Log.Warn);
    }
}
