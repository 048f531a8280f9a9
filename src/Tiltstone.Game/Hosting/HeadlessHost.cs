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
        GameSetup.CheckStartScene(rt, o.Level ?? 0);
        rt.LoadSceneNow(o.Level ?? 0);
        long frames = o.Frames ?? (long)Math.Ceiling((o.Seconds ?? 60f) / o.Dt - 1e-6);
        long n = 0;
        double clock = 0;
        while (n < frames && !rt.QuitRequested)
        {
            if (script != null && !script.Apply(rt, clock)) break;
            rt.Frame(o.Dt);
            clock += o.Dt;
            n++;
        }
        stdout.WriteLine(Summary(rt, n));
        return 0;
    }

    public static InputScript LoadScript(string path)
    {
        if (!File.Exists(path)) throw new UsageException($"--input: no file '{path}'");
        return InputScript.Load(path);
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
