using System.Globalization;
using System.Numerics;
using Tiltstone.Platform.Input;
using Tiltstone.Platform.Ui;

namespace Tiltstone.Game.Hosting;

/// <summary>
/// A parsed input script: the timeline of inputs of a headless run, a replay or a level route. One
/// command per line, <c>TIME COMMAND ARGS</c>; TIME is seconds since the run began (frame time, which
/// goes on while the game is paused) or "+S", S seconds after the line before was done. Most commands
/// are done at once; <c>goto</c>, <c>wait-until</c> and a <c>press</c> of a button not shown yet take
/// as long as they take, and the lines after them wait. '#' starts a comment. <see cref="ScriptPlayer"/>
/// plays it.
/// </summary>
public sealed class InputScript
{
    /// <summary>When a line is due: <see cref="Seconds"/> since the run began, or after the line before was done.</summary>
    public readonly record struct When(double Seconds, bool Relative);

    public abstract record Step(When At, int Line);
    public sealed record Accel(When At, int Line, Vector3 Value) : Step(At, Line);
    public sealed record Pointer(When At, int Line, PointerPhase Phase, int Id, Vector2 Position) : Step(At, Line);
    public sealed record Press(When At, int Line, string Name) : Step(At, Line);
    public sealed record KeyPress(When At, int Line, Key Key) : Step(At, Line);
    /// <summary>Steer the character to a board point (x, z in world units, the board's own axes) until it is within <see cref="Within"/>.</summary>
    public sealed record Goto(When At, int Line, Vector2 Point, float Within, float Timeout) : Step(At, Line);
    /// <summary>Wait for an event line that starts with these words.</summary>
    public sealed record WaitUntil(When At, int Line, IReadOnlyList<string> Words, float Timeout) : Step(At, Line);
    public sealed record End(When At, int Line) : Step(At, Line);
    /// <summary>Play the level's floor colour puzzle to its end, as a player who watches the tiles does.</summary>
    public sealed record SolveFloor(When At, int Line, float Timeout) : Step(At, Line);
    /// <summary>Play the level's symbol sequence to its end, going round it on a ring of board points (switches and the corners between them).</summary>
    public sealed record RepeatSymbols(When At, int Line, IReadOnlyList<Vector2> Ring, float Timeout) : Step(At, Line);

    /// <summary>How close a goto must bring the character, world units, unless it says "within R".</summary>
    public const float DefaultWithin = 0.5f;
    /// <summary>Seconds a goto may take, unless it says "timeout S".</summary>
    public const float DefaultGotoTimeout = 20f;
    /// <summary>Seconds a wait-until waits, unless it says "timeout S".</summary>
    public const float DefaultWaitTimeout = 30f;
    /// <summary>Seconds a solve-floor may take, unless it says "timeout S".</summary>
    public const float DefaultSolveTimeout = 150f;
    /// <summary>Seconds a repeat-symbols may take, unless it says "timeout S": seven stages of 4.25 s displays and 28 presses.</summary>
    public const float DefaultRepeatTimeout = 300f;

    public const string Commands = "accel, down, move, up, drag, press, key, goto, wait-until, solve-floor, repeat-symbols, end";
    private static readonly HashSet<string> KnownCommands = Commands.Split(", ").ToHashSet();

    private readonly List<Step> steps;

    private InputScript(string file, List<Step> steps)
    {
        File = file;
        this.steps = steps;
    }

    /// <summary>The file the script was read from, as its faults name it.</summary>
    public string File { get; }

    public IReadOnlyList<Step> Steps => steps;

    /// <exception cref="System.IO.IOException">The path is missing, a folder, or a FIFO or device (which would never end).</exception>
    public static InputScript Load(string path) => Parse(Tiltstone.Platform.Storage.FileKinds.ReadRegularText(path), path);

    /// <summary>Parses a script; a bad line is a <see cref="UsageException"/> naming file and line.</summary>
    public static InputScript Parse(string text, string file)
    {
        var steps = new List<Step>();
        // The earliest time the line before can have been done: blocking lines count as taking no time.
        double last = 0;
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int ln = i + 1;
            string line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var w = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (w.Length == 0) continue;
            UsageException Bad(string what) => new($"{file}:{ln}: {what}");
            float F(int k)
            {
                if (k >= w.Length) throw Bad($"'{w[1]}' needs more arguments");
                if (!float.TryParse(w[k], NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f))
                    throw Bad($"'{w[k]}' is not a number");
                return f;
            }
            int I(int k)
            {
                if (k >= w.Length) throw Bad($"'{w[1]}' needs more arguments");
                if (!int.TryParse(w[k], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) throw Bad($"'{w[k]}' is not a whole number");
                return n;
            }
            void Arity(int n)
            {
                if (w.Length != n) throw Bad($"'{w[1]}' takes {n - 2} argument(s), got {w.Length - 2}");
            }
            float Positive(int k, string what)
            {
                if (k >= w.Length) throw Bad($"'{what}' needs a number after it");
                float f = F(k);
                if (f <= 0) throw Bad($"'{what}' takes a number greater than 0, not '{w[k]}'");
                return f;
            }

            // A line may leave out its time: it then follows the line before at once ("+0"), which
            // reads best for a route's list of waypoints.
            if (KnownCommands.Contains(w[0])) w = w.Prepend("+0").ToArray();
            string ts = w[0];
            bool relative = ts.StartsWith('+');
            if (!double.TryParse(relative ? ts[1..] : ts, NumberStyles.Float, CultureInfo.InvariantCulture, out double t) || t < 0 || !double.IsFinite(t))
                throw Bad($"'{ts}' is not a time in seconds");
            if (!relative && t + 1e-9 < last) throw Bad($"time {t.ToString(CultureInfo.InvariantCulture)} is earlier than the line before");
            var at = new When(t, relative);
            double start = relative ? last + t : t;
            if (w.Length < 2) throw Bad("a time needs a command after it");
            switch (w[1])
            {
                case "accel": Arity(5); steps.Add(new Accel(at, ln, new Vector3(F(2), F(3), F(4)))); break;
                case "down": Arity(5); steps.Add(new Pointer(at, ln, PointerPhase.Down, I(2), new Vector2(F(3), F(4)))); break;
                case "move": Arity(5); steps.Add(new Pointer(at, ln, PointerPhase.Move, I(2), new Vector2(F(3), F(4)))); break;
                case "up": Arity(5); steps.Add(new Pointer(at, ln, PointerPhase.Up, I(2), new Vector2(F(3), F(4)))); break;
                case "drag":
                {
                    // A finger going down at one point and moving in a straight line to another; it stays down.
                    Arity(8);
                    int id = I(2);
                    var a = new Vector2(F(3), F(4));
                    var b = new Vector2(F(5), F(6));
                    float secs = F(7);
                    if (secs < 0) throw Bad("a drag's duration cannot be negative");
                    steps.Add(new Pointer(at, ln, PointerPhase.Down, id, a));
                    const int moves = 10;
                    for (int k = 1; k <= moves; k++)
                    {
                        // Each move after the one before, so that a drag after a goto keeps its shape.
                        double prev = secs * (k - 1) / moves, now = secs * k / moves;
                        steps.Add(new Pointer(new When(now - prev, true), ln, PointerPhase.Move, id, Vector2.Lerp(a, b, k / (float)moves)));
                    }
                    start += secs;
                    break;
                }
                case "press": Arity(3); steps.Add(new Press(at, ln, w[2])); break;
                case "key":
                    Arity(3);
                    // By name only: Enum.TryParse would also take numbers ("0" is Escape) and lists ("Tab,Enter").
                    string? keyName = Enum.GetNames<Key>().FirstOrDefault(n => string.Equals(n, w[2], StringComparison.OrdinalIgnoreCase))
                        ?? throw Bad($"'{w[2]}' is not a key ({string.Join(", ", Enum.GetNames<Key>())})");
                    steps.Add(new KeyPress(at, ln, Enum.Parse<Key>(keyName)));
                    break;
                case "goto":
                {
                    if (w.Length < 4) throw Bad("'goto' takes a board point: goto X Z [within R] [timeout S]");
                    var point = new Vector2(F(2), F(3));
                    float within = DefaultWithin, timeout = DefaultGotoTimeout;
                    bool sawWithin = false, sawTimeout = false;
                    for (int k = 4; k < w.Length; k += 2)
                    {
                        switch (w[k])
                        {
                            case "within" when !sawWithin: within = Positive(k + 1, "within"); sawWithin = true; break;
                            case "timeout" when !sawTimeout: timeout = Positive(k + 1, "timeout"); sawTimeout = true; break;
                            case "within" or "timeout": throw Bad($"'{w[k]}' is given twice");
                            default: throw Bad($"'goto' does not know '{w[k]}' (goto X Z [within R] [timeout S])");
                        }
                    }
                    steps.Add(new Goto(at, ln, point, within, timeout));
                    break;
                }
                case "wait-until":
                {
                    int n = w.Length;
                    float timeout = DefaultWaitTimeout;
                    if (n >= 4 && w[n - 2] == "timeout")
                    {
                        timeout = Positive(n - 1, "timeout");
                        n -= 2;
                    }
                    if (n < 3) throw Bad("'wait-until' names an event line: wait-until WORDS... [timeout S], e.g. wait-until player-at-exit");
                    if (w.Take(n).Skip(2).Contains("timeout")) throw Bad("'timeout' goes last: wait-until WORDS... timeout S");
                    steps.Add(new WaitUntil(at, ln, w[2..n], timeout));
                    break;
                }
                case "end": Arity(2); steps.Add(new End(at, ln)); break;
                case "solve-floor":
                    if (w.Length == 2) steps.Add(new SolveFloor(at, ln, DefaultSolveTimeout));
                    else if (w.Length == 4 && w[2] == "timeout") steps.Add(new SolveFloor(at, ln, Positive(3, "timeout")));
                    else throw Bad("'solve-floor' takes nothing but a timeout: solve-floor [timeout S]");
                    break;
                case "repeat-symbols":
                {
                    const string usage = "repeat-symbols X Z X Z ... [timeout S], the points in order round the puzzle, corners between its switches";
                    int n = w.Length;
                    float timeout = DefaultRepeatTimeout;
                    if (n >= 4 && w[n - 2] == "timeout")
                    {
                        timeout = Positive(n - 1, "timeout");
                        n -= 2;
                    }
                    if (n < 2 + 8 || (n - 2) % 2 != 0) throw Bad($"'repeat-symbols' takes four or more board points: {usage}");
                    var ring = new List<Vector2>();
                    for (int k = 2; k < n; k += 2) ring.Add(new Vector2(F(k), F(k + 1)));
                    steps.Add(new RepeatSymbols(at, ln, ring, timeout));
                    break;
                }
                default: throw Bad($"unknown command '{w[1]}' ({Commands})");
            }
            last = start;
        }
        return new InputScript(file, steps);
    }
}
