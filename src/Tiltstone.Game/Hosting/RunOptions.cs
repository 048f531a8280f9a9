using System.Globalization;
using Tiltstone.Platform;

namespace Tiltstone.Game.Hosting;

/// <summary>A bad command line: one line for the user, exit code 2.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>The command-line options, shared by headless and windowed runs. Documented in the README.</summary>
public sealed class RunOptions
{
    public bool Headless;
    public int? Frames;
    public float? Seconds;
    /// <summary>Frame time of a headless run, seconds.</summary>
    public float Dt = 1f / 60f;
    public int? Level;
    public string? PrefsPath;
    public string? Language;
    public int Seed;
    public string? InputPath;
    /// <summary>Window only: write the player's input here as an input script.</summary>
    public string? RecordPath;
    /// <summary>Window only: reload the scene on screen when its files change.</summary>
    public bool Watch;
    public List<(string Key, int Value)> Prefs = new();
    public bool CheckContent;
    public string? Bench;
    public string? ScreenshotPath;
    public int FpsCap = 60;
    /// <summary>The command line named a frame cap; a frame benchmark then keeps it.</summary>
    public bool FpsCapGiven;
    /// <summary>Window only: multisampling, "auto" (on for a real GPU, off for software GL), "on" or "off".</summary>
    public string Msaa = "auto";
    /// <summary>Window only: alike parts that hold still drawn in batches ("on") or each on its own ("off").</summary>
    public bool Merge = true;
    public bool TestScene;
    public int Width = 1280, Height = 720;
    public bool Fullscreen;
    public string? ContentDir;
    /// <summary>Print event lines on standard output in a windowed run too.</summary>
    public bool Events;
    /// <summary>Window only: draw this many frames uncapped and print frame-time figures.</summary>
    public int? BenchFrames;
    /// <summary>Window test scene only: the sky to draw.</summary>
    public string? Sky;

    /// <summary>Largest window side asked for, pixels; a window is also made to fit the screen when it opens.</summary>
    public const int MaxWindowSide = 16384;

    public const string PrefsEnvironmentVariable = "TILTSTONE_PREFS";

    public static RunOptions Parse(IReadOnlyList<string> args)
    {
        var o = new RunOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Next()
            {
                if (i + 1 >= args.Count) throw new UsageException($"{a} needs a value");
                return args[++i];
            }
            int Int(int min, int max)
            {
                string v = Next();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
                    throw new UsageException($"{a} takes a whole number from {min} to {max}, not '{v}'");
                return n;
            }
            float Float(float min, float max)
            {
                string v = Next();
                if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !(f >= min && f <= max))
                    throw new UsageException($"{a} takes a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not '{v}'");
                return f;
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = Int(0, 100_000_000); break;
                case "--seconds": o.Seconds = Float(0f, 1e7f); break;
                // Above the cap on one frame's time, game time would fall behind the script's clock.
                case "--dt": o.Dt = Float(1e-4f, GameTime.DefaultMaxFrameTime); break;
                case "--level": o.Level = Int(0, Worlds.LastScene); break;
                case "--prefs":
                    o.PrefsPath = Next();
                    if (string.IsNullOrWhiteSpace(o.PrefsPath)) throw new UsageException("--prefs takes a file name, not an empty one");
                    break;
                case "--lang":
                    o.Language = Next();
                    if (Languages.WithCode(o.Language) == null) throw new UsageException($"--lang takes one of {string.Join(", ", Languages.All.Select(l => l.Code))}, not '{o.Language}'");
                    break;
                case "--seed": o.Seed = Int(int.MinValue, int.MaxValue); break;
                case "--input": o.InputPath = Next(); break;
                case "--record": o.RecordPath = Next(); break;
                case "--watch": o.Watch = true; break;
                case "--pref":
                {
                    string v = Next();
                    int eq = v.IndexOf('=');
                    if (eq <= 0 || !int.TryParse(v[(eq + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || v[..eq].Any(char.IsWhiteSpace))
                        throw new UsageException($"--pref takes KEY=INTEGER, not '{v}'");
                    o.Prefs.Add((v[..eq], n));
                    break;
                }
                case "--check-content": o.CheckContent = true; break;
                case "--bench": o.Bench = Next(); break;
                case "--screenshot": o.ScreenshotPath = Next(); break;
                case "--fps-cap": o.FpsCap = Int(0, 1000); o.FpsCapGiven = true; break;
                case "--msaa":
                    o.Msaa = Next();
                    if (o.Msaa is not ("auto" or "on" or "off")) throw new UsageException($"--msaa takes auto, on or off, not '{o.Msaa}'");
                    break;
                case "--merge":
                {
                    string v = Next();
                    if (v is not ("on" or "off")) throw new UsageException($"--merge takes on or off, not '{v}'");
                    o.Merge = v == "on";
                    break;
                }
                case "--test-scene": o.TestScene = true; break;
                case "--window":
                {
                    string v = Next();
                    var parts = v.Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out o.Width) || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out o.Height)
                        || o.Width < 160 || o.Height < 120 || o.Width > MaxWindowSide || o.Height > MaxWindowSide)
                        throw new UsageException($"--window takes WIDTHxHEIGHT from 160x120 to {MaxWindowSide}x{MaxWindowSide}, not '{v}'");
                    break;
                }
                case "--fullscreen": o.Fullscreen = true; break;
                case "--content": o.ContentDir = Next(); break;
                case "--events": o.Events = true; break;
                case "--bench-frames": o.BenchFrames = Int(1, 1_000_000); break;
                case "--sky": o.Sky = Next(); break;
                case "--help": case "-h": throw new UsageException("usage: see the README (dotnet run --project src/Tiltstone.Desktop -- [--headless] [--frames N] [--seconds S] [--level N] [--input FILE] ...)");
                default: throw new UsageException($"unknown option '{a}'");
            }
        }
        if (o.ScreenshotPath != null && o.Frames == null && o.BenchFrames == null) throw new UsageException("--screenshot goes with --frames N");
        if (o.RecordPath != null && o.Headless) throw new UsageException("--record records a player in the window; it does not go with --headless");
        if (o.Watch && o.Headless) throw new UsageException("--watch reloads the scene in the window; it does not go with --headless");
        if (o.RecordPath != null && o.InputPath != null) throw new UsageException("--record records the player's own input; it does not go with --input");
        return o;
    }
}
