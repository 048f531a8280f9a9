using System.Globalization;
using System.Numerics;
using Tiltstone.Platform;
using Tiltstone.Platform.Ui;
using static Tiltstone.Game.Hosting.InputScript;

namespace Tiltstone.Game.Hosting;

/// <summary>
/// Plays an <see cref="InputScript"/> into a runtime, once before every frame, headless and in the
/// window alike. It sees the run's event lines from the moment it is made, so make it before the
/// first scene loads. A goto steers the character every frame until it arrives and then keeps it
/// there, until another goto or accel line takes over or a scene loads.
/// </summary>
public sealed class ScriptPlayer : IDisposable
{
    public enum State { Running, Ended, Failed }

    /// <summary>Why a run failed: a missed waypoint or event (<see cref="IsScriptFault"/> false), or a script that cannot be right.</summary>
    public sealed record Failure(string Message, bool IsScriptFault);

    /// <summary>Seconds a press waits for its button to be shown (a box still opening, a frame rate so low that lines share a frame).</summary>
    public const float PressPatience = 1f;

    private readonly InputScript script;
    private readonly Runtime rt;
    private readonly List<string> recent = new();
    private int next;
    /// <summary>When the line before was done, seconds since the run began.</summary>
    private double doneAt;
    private Step? active;
    private double activeSince;
    private Goto? holding;
    /// <summary>Where a solve-floor steers this frame.</summary>
    private Goto? solving;
    private FloorSolver? floorSolver;
    private SymbolSolver? symbolSolver;
    private SceneObject? checkedBoard;
    /// <summary>The board the running goto steers on; another board means its level has ended.</summary>
    private SceneObject? gotoBoard;
    /// <summary>Where the character was last seen, board axes, for the lines that say where it went wrong.</summary>
    private Vector2? lastSeen;

    public ScriptPlayer(InputScript script, Runtime runtime)
    {
        this.script = script;
        rt = runtime;
        rt.Events.Emitted += OnEvent;
    }

    public State Status { get; private set; }
    public Failure? Failed { get; private set; }

    /// <summary>Every line has been carried out (and no goto is holding the character).</summary>
    public bool Finished => Status != State.Running || (next >= script.Steps.Count && active == null && holding == null);

    /// <summary>The script decides the accelerometer reading: from its first accel or goto until it has finished.</summary>
    public bool OwnsTilt { get; private set; }

    public void Dispose() => rt.Events.Emitted -= OnEvent;

    private void OnEvent(string line)
    {
        recent.Add(line);
        // A hold belongs to the board it was reached on.
        if (line.StartsWith("scene-loaded ", StringComparison.Ordinal) && holding != null && active == null)
        {
            holding = null;
            rt.Input.Acceleration = new Vector3(0, 0, -1);
        }
    }

    /// <summary>Carries out every line due by <paramref name="now"/> (seconds since the run began) and steers.</summary>
    public State Apply(double now)
    {
        while (Status == State.Running)
        {
            if (active != null)
            {
                if (!Progress(active, now)) break;
                active = null;
                doneAt = now;
                continue;
            }
            if (next >= script.Steps.Count) break;
            var s = script.Steps[next];
            double due = s.At.Relative ? doneAt + s.At.Seconds : Math.Max(s.At.Seconds, doneAt);
            if (due > now + 1e-9) break;
            next++;
            // A wait-until sees what happened while the line before it ran; every other line starts afresh.
            if (s is not WaitUntil) recent.Clear();
            doneAt = due;
            switch (s)
            {
                case Accel a:
                    holding = null;
                    OwnsTilt = true;
                    rt.Input.Acceleration = a.Value;
                    break;
                case Pointer p: rt.Ui.Enqueue(new PointerEvent(p.Phase, p.Id, p.Position)); break;
                case KeyPress k: rt.Input.PressKey(k.Key); rt.Input.ReleaseKey(k.Key); break;
                case End: Status = State.Ended; break;
                case Press or Goto or WaitUntil or SolveFloor or RepeatSymbols:
                    if (s is Goto or SolveFloor or RepeatSymbols) { holding = null; OwnsTilt = true; }
                    if (s is SolveFloor) { floorSolver = new FloorSolver(); solving = null; }
                    if (s is RepeatSymbols r) { symbolSolver = new SymbolSolver(r.Ring); solving = null; }
                    active = s;
                    activeSince = now;
                    gotoBoard = null;
                    break;
            }
        }
        Steer();
        return Status;
    }

    /// <summary>Moves a line that takes time along; true once it is done.</summary>
    private bool Progress(Step s, double now)
    {
        double spent = now - activeSince;
        switch (s)
        {
            case Press p:
                if (rt.Ui.PressButton(p.Name)) return true;
                if (spent + 1e-9 < PressPatience) return false;
                rt.Log.Warn($"{script.File}:{p.Line}: no active, interactable button named '{p.Name}'");
                return true;

            case WaitUntil w:
                for (int i = 0; i < recent.Count; i++)
                    if (Matches(recent[i], w.Words))
                    {
                        recent.RemoveRange(0, i + 1);
                        return true;
                    }
                if (spent + 1e-9 >= w.Timeout)
                    Fail($"{script.File}:{w.Line}: wait-until {string.Join(' ', w.Words)}: no such event within {Num(w.Timeout)} s{Where()}", false);
                return false;

            case SolveFloor f:
            {
                var view = WaypointSteering.Look(rt);
                if (recent.Contains("player-dead"))
                {
                    Fail($"{script.File}:{f.Line}: solve-floor missed: the character died{Where()}", false);
                    return false;
                }
                switch (floorSolver!.Next(rt, view))
                {
                    case FloorSolver.Outcome.NoPuzzle:
                        Fail($"{script.File}:{f.Line}: solve-floor: scene {rt.ActiveScene} has no floor colour puzzle", true);
                        return false;
                    case FloorSolver.Outcome.Solved:
                        solving = null;
                        if (floorSolver.Aim is { } last) holding = new Goto(f.At, f.Line, last, InputScript.DefaultWithin, f.Timeout);
                        return true;
                }
                if (floorSolver.Aim is { } aim && solving?.Point != aim) solving = new Goto(f.At, f.Line, aim, InputScript.DefaultWithin, f.Timeout);
                if (spent + 1e-9 >= f.Timeout)
                    Fail($"{script.File}:{f.Line}: solve-floor: the puzzle was not over in {Num(f.Timeout)} s ({FloorSolver.Progress(rt)}){Where()}", false);
                return false;
            }

            case RepeatSymbols r:
            {
                var view = WaypointSteering.Look(rt);
                if (recent.Contains("player-dead"))
                {
                    Fail($"{script.File}:{r.Line}: repeat-symbols missed: the character died{Where()}", false);
                    return false;
                }
                switch (symbolSolver!.Next(rt, view))
                {
                    case SymbolSolver.Outcome.NoPuzzle:
                        Fail($"{script.File}:{r.Line}: repeat-symbols: scene {rt.ActiveScene} has no symbol sequence whose switches are on the ring", true);
                        return false;
                    case SymbolSolver.Outcome.Solved:
                        if (solving is { } last) holding = last;
                        solving = null;
                        return true;
                }
                solving = symbolSolver.Aim is { } aim ? new Goto(r.At, r.Line, aim, InputScript.DefaultWithin, r.Timeout) : solving;
                if (spent + 1e-9 >= r.Timeout)
                    Fail($"{script.File}:{r.Line}: repeat-symbols: the sequence was not over in {Num(r.Timeout)} s ({symbolSolver.Progress}){Where()}", false);
                return false;
            }

            case Goto g:
            {
                var view = WaypointSteering.Look(rt);
                if (recent.Contains("player-dead"))
                {
                    Fail($"{script.File}:{g.Line}: goto {Num(g.Point.X)} {Num(g.Point.Y)} missed: the character died{Where()}", false);
                    return false;
                }
                // Reaching the exit ends the level, and with it every way there.
                if (recent.Contains("player-at-exit") || (gotoBoard != null && view != null && view.Board != gotoBoard))
                {
                    rt.Input.Acceleration = new Vector3(0, 0, -1);
                    return true;
                }
                if (view != null) gotoBoard ??= view.Board;
                if (view != null && view.Board != checkedBoard)
                {
                    checkedBoard = view.Board;
                    if (WaypointSteering.Extent(view.Board) is var (min, max) &&
                        (g.Point.X < min.X || g.Point.X > max.X || g.Point.Y < min.Y || g.Point.Y > max.Y))
                    {
                        Fail($"{script.File}:{g.Line}: goto {Num(g.Point.X)} {Num(g.Point.Y)} is outside the board of scene {rt.ActiveScene} " +
                             $"(x {Num(min.X)} to {Num(max.X)}, z {Num(min.Y)} to {Num(max.Y)})", true);
                        return false;
                    }
                }
                if (view != null && Vector2.Distance(view.Position, g.Point) <= g.Within)
                {
                    holding = g;
                    return true;
                }
                if (spent + 1e-9 >= g.Timeout)
                {
                    string away = view != null ? $", {Num(Vector2.Distance(view.Position, g.Point))} away" : "";
                    Fail($"{script.File}:{g.Line}: goto {Num(g.Point.X)} {Num(g.Point.Y)} within {Num(g.Within)} not reached in {Num(g.Timeout)} s{Where()}{away}", false);
                }
                return false;
            }
        }
        return true;
    }

    /// <summary>Sets this frame's reading while a goto runs or holds; a level without its board or character yet reads flat.</summary>
    private void Steer()
    {
        var target = (active as Goto) ?? (active is SolveFloor or RepeatSymbols ? solving : null) ?? holding;
        if (target == null || Status == State.Failed) return;
        var view = WaypointSteering.Look(rt);
        if (view != null) lastSeen = view.Position;
        rt.Input.Acceleration = view == null ? new Vector3(0, 0, -1) : WaypointSteering.Reading(view, target.Point);
    }

    private void Fail(string message, bool scriptFault)
    {
        Status = State.Failed;
        Failed = new Failure(message, scriptFault);
        rt.Input.Acceleration = new Vector3(0, 0, -1);
    }

    /// <summary>"; the character was at X Z" in board axes, or nothing when there is no character.</summary>
    private string Where()
    {
        var at = WaypointSteering.Look(rt)?.Position ?? lastSeen;
        return at is { } p ? $"; the character was at {Num(p.X)} {Num(p.Y)}" : "; there was no character";
    }

    /// <summary>An event line matches when its first words are these.</summary>
    public static bool Matches(string line, IReadOnlyList<string> words)
    {
        var have = line.Split(' ');
        if (have.Length < words.Count) return false;
        for (int i = 0; i < words.Count; i++) if (have[i] != words[i]) return false;
        return true;
    }

    private static string Num(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
