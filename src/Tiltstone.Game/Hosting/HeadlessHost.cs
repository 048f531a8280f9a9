using Tiltstone.Platform.Storage;
using Tiltstone.Platform;

namespace Tiltstone.Game.Hosting;

/// <summary>
/// Runs the game without a window: a fixed frame time, input from a script, event lines on standard
/// output and a closing summary line. It shares the frame loop with the desktop host and leaves out
/// only drawing and devices.
/// </summary>
public static class HeadlessHost
{
    public static int Run(RunOptions o, TextWriter stdout, IPreferenceStore? store = null)
    {
        var script = o.InputPath != null ? LoadScript(o.InputPath) : null;
        var rt = GameSetup.CreateRuntime(o, store, stdout);
        using var player = script != null ? new ScriptPlayer(script, rt) : null;

        GameSetup.CheckStartScene(rt, o.Level ?? 0);
        rt.LoadSceneNow(o.Level ?? 0);
        // A script that ends itself runs to its end; otherwise a minute unless told.
        bool scriptEnds = script?.Steps.Any(st => st is InputScript.End) ?? false;
        long frames = o.Frames ?? (o.Seconds == null && scriptEnds ? long.MaxValue : FrameCount(o.Seconds ?? 60f, o.Dt));
        long n = 0;
        double clock = 0;
        while (n < frames && !rt.QuitRequested)
        {
            if (player != null && player.Apply(clock) != ScriptPlayer.State.Running) break;
            rt.Frame(o.Dt);
            clock += o.Dt;
            n++;
        }
        if (player?.Failed is { } failed)
        {
            if (failed.IsScriptFault) throw new UsageException(failed.Message);
            ReportFailure(rt, failed);
            stdout.WriteLine(Summary(rt, n));
            return 1;
        }
        stdout.WriteLine(Summary(rt, n));
        return 0;
    }

    /// <summary>A route that missed a waypoint or an event: one event line, and the same on standard error.</summary>
    public static void ReportFailure(Runtime rt, ScriptPlayer.Failure failed)
    {
        rt.Events.Emit("script-failed", failed.Message);
        rt.Log.Error(failed.Message);
    }

    /// <summary>Frames of a run of <paramref name="seconds"/> at a frame time of <paramref name="dt"/>.</summary>
    public static long FrameCount(float seconds, float dt) => (long)Math.Ceiling(seconds / dt - 1e-6);

    public static InputScript LoadScript(string path)
    {
        try { return InputScript.Load(path); }
        catch (FileNotFoundException) { throw new UsageException($"--input: no file '{path}'"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new UsageException($"--input: {e.Message}"); }
    }

    /// <summary>"summary frames N game-time S", and " player X Y Z" when an object tagged "Player" exists.</summary>
    public static string Summary(Runtime rt, long frames)
    {
        string s = $"summary frames {frames} game-time {EventLines.Format(rt.Time.Now)}";
        var player = rt.FindWithTag(Tags.Player);
        if (player != null)
        {
            var p = player.Position;
            s += $" player {EventLines.Format(p.X)} {EventLines.Format(p.Y)} {EventLines.Format(p.Z)}";
        }
        return s;
    }
}
