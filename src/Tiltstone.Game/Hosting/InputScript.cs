using System.Globalization;
using System.Numerics;
using Tiltstone.Platform;
using Tiltstone.Platform.Input;
using Tiltstone.Platform.Ui;

namespace Tiltstone.Game.Hosting;

/// <summary>
/// A timeline of inputs for headless runs, replays and level routes. One command per line:
/// <c>TIME COMMAND ARGS</c>, where TIME is seconds since the run began (frame time, which goes on while
/// the game is paused) or "+S", S seconds after the previous line. Commands: accel X Y Z, down ID X Y,
/// move ID X Y, up ID X Y, drag ID X0 Y0 X1 Y1 SECONDS, press NAME, key NAME, end. '#' starts a comment.
/// </summary>
public sealed class InputScript
{
    public abstract record Step(double Time, int Line);
    public sealed record Accel(double Time, int Line, Vector3 Value) : Step(Time, Line);
    public sealed record Pointer(double Time, int Line, PointerPhase Phase, int Id, Vector2 Position) : Step(Time, Line);
    public sealed record Press(double Time, int Line, string Name) : Step(Time, Line);
    public sealed record KeyPress(double Time, int Line, Key Key) : Step(Time, Line);
    public sealed record End(double Time, int Line) : Step(Time, Line);

    private readonly List<Step> steps;
    private int next;

    private InputScript(List<Step> steps) => this.steps = steps;

    public IReadOnlyList<Step> Steps => steps;

    /// <summary>Time of the last step, seconds.</summary>
    public double Duration => steps.Count == 0 ? 0 : steps[^1].Time;

    public bool Finished => next >= steps.Count;

    public static InputScript Load(string path) => Parse(File.ReadAllText(path), path);

    /// <summary>Parses a script; a bad line is a <see cref="UsageException"/> naming file and line.</summary>
    public static InputScript Parse(string text, string file)
    {
        var steps = new List<Step>();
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

            string ts = w[0];
            bool relative = ts.StartsWith('+');
            if (!double.TryParse(relative ? ts[1..] : ts, NumberStyles.Float, CultureInfo.InvariantCulture, out double t) || t < 0 || !double.IsFinite(t))
                throw Bad($"'{ts}' is not a time in seconds");
            if (relative) t += last;
            if (t + 1e-9 < last) throw Bad($"time {t.ToString(CultureInfo.InvariantCulture)} is earlier than the line before");
            if (w.Length < 2) throw Bad("a time needs a command after it");
            switch (w[1])
            {
                case "accel": Arity(5); steps.Add(new Accel(t, ln, new Vector3(F(2), F(3), F(4)))); break;
                case "down": Arity(5); steps.Add(new Pointer(t, ln, PointerPhase.Down, I(2), new Vector2(F(3), F(4)))); break;
                case "move": Arity(5); steps.Add(new Pointer(t, ln, PointerPhase.Move, I(2), new Vector2(F(3), F(4)))); break;
                case "up": Arity(5); steps.Add(new Pointer(t, ln, PointerPhase.Up, I(2), new Vector2(F(3), F(4)))); break;
                case "drag":
                {
                    // A finger going down at one point and moving in a straight line to another; it stays down.
                    Arity(8);
                    int id = I(2);
                    var a = new Vector2(F(3), F(4));
                    var b = new Vector2(F(5), F(6));
                    float secs = F(7);
                    if (secs < 0) throw Bad("a drag's duration cannot be negative");
                    steps.Add(new Pointer(t, ln, PointerPhase.Down, id, a));
                    const int moves = 10;
                    for (int k = 1; k <= moves; k++)
                        steps.Add(new Pointer(t + secs * k / moves, ln, PointerPhase.Move, id, Vector2.Lerp(a, b, k / (float)moves)));
                    t += secs;
                    break;
                }
                case "press": Arity(3); steps.Add(new Press(t, ln, w[2])); break;
                case "key":
                    Arity(3);
                    if (!Enum.TryParse<Key>(w[2], ignoreCase: true, out var key) || !Enum.IsDefined(key))
                        throw Bad($"'{w[2]}' is not a key ({string.Join(", ", Enum.GetNames<Key>())})");
                    steps.Add(new KeyPress(t, ln, key));
                    break;
                case "end": Arity(2); steps.Add(new End(t, ln)); break;
                default: throw Bad($"unknown command '{w[1]}' (accel, down, move, up, drag, press, key, end)");
            }
            last = t;
        }
        return new InputScript(steps);
    }

    /// <summary>Feeds the runtime every step due by <paramref name="now"/> (seconds since the run began).</summary>
    /// <returns>False once an "end" step has been reached.</returns>
    public bool Apply(Runtime runtime, double now)
    {
        while (next < steps.Count && steps[next].Time <= now + 1e-9)
        {
            var s = steps[next++];
            switch (s)
            {
                case Accel a: runtime.Input.Acceleration = a.Value; break;
                case Pointer p: runtime.Ui.Enqueue(new PointerEvent(p.Phase, p.Id, p.Position)); break;
                case Press p:
                    if (!runtime.Ui.PressButton(p.Name))
                        runtime.Log.Warn($"input line {p.Line}: no active, interactable button named '{p.Name}'");
                    break;
                case KeyPress k: runtime.Input.PressKey(k.Key); runtime.Input.ReleaseKey(k.Key); break;
                case End: return false;
            }
        }
        return true;
    }
}
