using Tiltstone.Game.Hosting;
using Tiltstone.Platform.Content;

namespace Tiltstone.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            var o = RunOptions.Parse(args);
            if (o.CheckContent) return ContentCheck.RunCommand(o, Console.Out);
            if (o.Bench != null) return Bench.Run(o, Console.Out);
            if (o.Headless) return HeadlessHost.Run(o, Console.Out);
            var desktop = new DesktopOptions
            {
                Frames = o.Frames,
                ScreenshotPath = o.ScreenshotPath,
                FrameCap = o.FpsCap,
                Width = o.Width,
                Height = o.Height,
                Fullscreen = o.Fullscreen,
                BenchFrames = o.BenchFrames,
                BenchCapped = o.FpsCapGiven && o.FpsCap > 0,
                Msaa = o.Msaa switch { "on" => MsaaMode.On, "off" => MsaaMode.Off, _ => MsaaMode.Auto },
            };
            if (o.TestScene) return DesktopHost.RunTestScene(desktop, o.Sky);
            var script = o.InputPath != null ? HeadlessHost.LoadScript(o.InputPath) : null;
            double clock = 0;
            desktop.BeforeUpdate = (rt, dt) =>
            {
                // The same timeline as a headless run: the script sees the time since the run began.
                bool more = script?.Apply(rt, clock) ?? true;
                clock += dt;
                return more && (o.Seconds is not float limit || clock <= limit);
            };
            var runtime = GameSetup.CreateRuntime(o, events: o.Events ? Console.Out : null);
            GameSetup.CheckStartScene(runtime, o.Level ?? 0);
            return DesktopHost.Run(runtime, desktop, rt => rt.LoadSceneNow(o.Level ?? 0));
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"tiltstone: {e.Message}");
            return 2;
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine($"tiltstone: content fault: {e.Message}");
            return 3;
        }
        catch (Tiltstone.Platform.Audio.Synth.RecipeException e)
        {
            Console.Error.WriteLine($"tiltstone: content fault: {e.Message}");
            return 3;
        }
    }
}
