using System.Globalization;
using System.Numerics;
using Tiltstone.Platform.Input;
using Tiltstone.Platform.Ui;

namespace Tiltstone.Game.Hosting;

/// <summary>
/// Writes what a player did as an input script: the accelerometer reading whenever it changes, keys,
/// and pointer downs, moves and ups, each at the frame it happened, and an "end" where the run ended.
/// Numbers are written so that they read back as the very values the game saw, and times so that each
/// line falls in the same frame of a run with the same frame time: the replay is the same run.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    private readonly TextWriter writer;
    private readonly Vector2 toScript;
    private Vector3? lastReading;
    private bool ended;

    /// <param name="screen">The screen's size in pixels; pointer positions are written on the 1280x720 screen scripts use.</param>
    public InputRecorder(TextWriter writer, Vector2 screen, IEnumerable<string> header)
    {
        this.writer = writer;
        toScript = new Vector2(UiSystem.ReferenceWidth / Math.Max(1f, screen.X), UiSystem.ReferenceHeight / Math.Max(1f, screen.Y));
        foreach (var h in header) writer.WriteLine($"# {h}");
    }

    /// <summary>Records one frame's input, read before the frame starting at <paramref name="clock"/> (seconds since the run began).</summary>
    public void Frame(double clock, Vector3 reading, IEnumerable<Key> pressed, IEnumerable<PointerEvent> pointers)
    {
        string t = Time(clock);
        bool wrote = false;
        if (lastReading != reading)
        {
            writer.WriteLine($"{t} accel {N(reading.X)} {N(reading.Y)} {N(reading.Z)}");
            lastReading = reading;
            wrote = true;
        }
        foreach (var k in pressed) { writer.WriteLine($"{t} key {k}"); wrote = true; }
        foreach (var p in pointers)
        {
            string word = p.Phase switch { PointerPhase.Down => "down", PointerPhase.Up => "up", _ => "move" };
            writer.WriteLine($"{t} {word} {p.PointerId} {N(p.Position.X * toScript.X)} {N(p.Position.Y * toScript.Y)}");
            wrote = true;
        }
        // A few lines a second at most while playing; flushing them keeps a recording whatever ends the game.
        if (wrote) writer.Flush();
    }

    /// <summary>The run ends before the frame that would start at <paramref name="clock"/>.</summary>
    public void End(double clock)
    {
        if (ended) return;
        ended = true;
        writer.WriteLine($"{Time(clock)} end");
        writer.Flush();
    }

    public void Dispose() => writer.Dispose();

    /// <summary>
    /// The frame's start, rounded down to 0.1 ms: never after it (the line is due in that frame) and
    /// far less than a frame before it (not due in the one before).
    /// </summary>
    public static string Time(double clock) =>
        (Math.Floor(clock * 10000 + 1e-6) / 10000).ToString("0.0###", CultureInfo.InvariantCulture);

    /// <summary>The shortest text that reads back as exactly this number.</summary>
    private static string N(float v) => v.ToString("R", CultureInfo.InvariantCulture);
}
