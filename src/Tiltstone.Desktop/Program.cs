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
            if (o.Bench != null && o.Bench is not ("startup" or "frames")) return Bench.Run(o, Console.Out);
            if (o.Headless && o.Bench != null) throw new UsageException($"--bench {o.Bench} measures the window; leave out --headless");
            if (o.Headless) return HeadlessHost.Run(o, Console.Out);
            // The content and the sound recipes are read side by side while the display is looked for;
            // both are kept for the process, so the runtime built next finds them read (or, after a
            // fault, reads them again itself and reports it).
            if (!o.TestScene)
            {
                string content = GameSetup.FindContentDir(o.ContentDir);
                Task.Run(() => GameSetup.Library(content));
                Task.Run(() => GameAudio.Clips(content));
                // The runtime is built while the window opens, which borrows the working folder for a
                // moment: the folders it needs are made whole before then.
                o.ContentDir = content;
                if (o.PrefsPath == null && Environment.GetEnvironmentVariable(RunOptions.PrefsEnvironmentVariable) is { Length: > 0 } env)
                    o.PrefsPath = env;
                if (o.PrefsPath != null) o.PrefsPath = Path.GetFullPath(o.PrefsPath);
            }
            if (DisplayCheck.Probe(out var screen) is { } noDisplay)
            {
                Console.Error.WriteLine($"tiltstone: {noDisplay}");
                return 1;
            }
            var (width, height) = DisplayCheck.Fit(o.Width, o.Height, screen);
            if ((width, height) != (o.Width, o.Height))
                Console.Error.WriteLine($"[info] --window {o.Width}x{o.Height} is larger than the screen; opening {width}x{height}");
            // A window is coming: its fonts rasterise while the content loads and the window opens.
            Interface.Fonts.StartPreparing();
            Rendering.ProceduralTextures.StartPreparing();
            var desktop = new DesktopOptions
            {
                Frames = o.Frames,
                ScreenshotPath = o.ScreenshotPath,
                FrameCap = o.FpsCap,
                Width = width,
                Height = height,
                Fullscreen = o.Fullscreen,
                BenchFrames = o.BenchFrames,
                BenchCapped = o.FpsCapGiven && o.FpsCap > 0,
                Msaa = o.Msaa switch { "on" => MsaaMode.On, "off" => MsaaMode.Off, _ => MsaaMode.Auto },
                MergeParts = o.Merge,
            };
            if (o.Bench == "startup") return StartupBench.Run(o, desktop);
            if (o.Bench == "frames") return FrameBench.Run(o, desktop);
            if (o.TestScene) return DesktopHost.RunTestScene(desktop, o.Sky);
            return WindowRun.Run(o, desktop);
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
