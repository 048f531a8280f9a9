namespace Tiltstone.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains("--test-scene"))
        {
            var o = new DesktopOptions();
            string? sky = null;
            for (int i = 0; i + 1 < args.Length; i++)
                switch (args[i])
                {
                    case "--frames": o.Frames = int.Parse(args[++i]); break;
                    case "--screenshot": o.ScreenshotPath = args[++i]; break;
                    case "--fps-cap": o.FrameCap = int.Parse(args[++i]); break;
                    case "--bench-frames": o.BenchFrames = int.Parse(args[++i]); break;
                    case "--sky": sky = args[++i]; break;
                }
            if (args.Contains("--no-msaa")) o.Msaa = false;
            return DesktopHost.RunTestScene(o, sky);
        }
        return 0;
    }
}
