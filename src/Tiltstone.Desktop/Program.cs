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
            Console.Error.WriteLine("the window is not built yet; use --headless");
            return 0;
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
    }
}
