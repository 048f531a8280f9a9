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
    private readonly Action<string> warn;
    private Vector3? lastReading;
    private bool ended;

    /// <param name="screen">The screen's size in pixels; pointer positions are written on the 1280x720 screen scripts use.</param>
    /// <param name="warn">Told once if the recording cannot be written (a full disk): the game goes on without it.</param>
    public InputRecorder(TextWriter writer, Vector2 screen, IEnumerable<string> header, Action<string>? warn = null)
    {
        this.writer = writer;
        this.warn = warn ?? (_ => { });
        toScript = new Vector2(UiSystem.ReferenceWidth / Math.Max(1f, screen.X), UiSystem.ReferenceHeight / Math.Max(1f, screen.Y));
        Write(() => { foreach (var h in header) writer.WriteLine($"# {h}"); });
    }

    /// <summary>Why the recording stopped early (a write failed), or null while it is whole.</summary>
    public string? Failure { get; private set; }

    /// <summary>The recording's file, opened for writing; a folder, a FIFO or a device is refused (a FIFO would wait for a reader forever).</summary>
    /// <exception cref="UsageException">The file cannot be written.</exception>
    public static StreamWriter Open(string path)
    {
        switch (Tiltstone.Platform.Storage.FileKinds.Of(path))
        {
            case Tiltstone.Platform.Storage.FileKind.Directory: throw new UsageException($"--record: '{path}' is a folder, not a file");
            case Tiltstone.Platform.Storage.FileKind.Special: throw new UsageException($"--record: '{path}' is not a regular file (a FIFO or a device)");
        }
        try { return new StreamWriter(path, append: false); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new UsageException($"--record: cannot write '{path}': {e.Message}");
        }
    }

    private void Write(Action write)
    {
        if (Failure != null) return;
        try { write(); }
        catch (IOException e)
        {
            Failure = e.Message;
            warn($"--record: the recording cannot be written ({e.Message}); it stops here and the game goes on");
        }
    }

    /// <summary>Records one frame's input, read before the frame starting at <paramref name="clock"/> (seconds since the run began).</summary>
    public void Frame(double clock, Vector3 reading, IEnumerable<Key> pressed, IEnumerable<PointerEvent> pointers) =>
        Write(() => Record(clock, reading, pressed, pointers));

    private void Record(double clock, Vector3 reading, IEnumerable<Key> pressed, IEnumerable<PointerEvent> pointers)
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
        Write(() =>
        {
            writer.WriteLine($"{Time(clock)} end");
            writer.Flush();
        });
    }

    public void Dispose()
    {
        try { writer.Dispose(); }
        catch (IOException) { } // what was left to write is lost with the failure already told
    }

    /// <summary>
    /// The frame's start, rounded down to 0.1 ms: never after it (the line is due in that frame) and
    /// far less than a frame before it (not due in the one before).
    /// </summary>
    public static string Time(double clock) =>
        (Math.Floor(clock * 10000 + 1e-6) / 10000).ToString("0.0###", CultureInfo.InvariantCulture);

    /// <summary>The shortest text that reads back as exactly this number.</summary>
    private static string N(float v) => v.ToString("R", CultureInfo.InvariantCulture);
}
