using System.Collections;

namespace Tiltstone.Platform;

/// <summary>What a timed routine may yield. Yielding null waits for the next frame.</summary>
public abstract class Wait
{
    /// <summary>Resumes once this many seconds of game time have passed.</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds);
    public static readonly Wait EndOfFrame = new EndOfFrameWait();
    public static readonly Wait NextFrame = new NextFrameWait();

    internal sealed class SecondsWait(float seconds) : Wait { public readonly float Duration = seconds; }
    internal sealed class EndOfFrameWait : Wait;
    internal sealed class NextFrameWait : Wait;
}

public enum RoutineState { Waiting, Running, Complete, Stopped }

/// <summary>A running timed routine. Nested iterators and other routines may be yielded and are waited for.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();
    internal enum WaitKind { NextFrame, Seconds, EndOfFrame, Routine }
    internal WaitKind Kind;
    internal double ResumeAt;
    internal long WaitFrame;
    internal Routine? Awaited;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Component Owner { get; }
    public RoutineState State { get; private set; } = RoutineState.Waiting;
    public bool IsDone => State is RoutineState.Complete or RoutineState.Stopped;

    /// <summary>Stops the routine; safe from inside itself (it ends at its next yield).</summary>
    public void Stop()
    {
        if (IsDone) return;
        State = RoutineState.Stopped;
    }

    /// <summary>Runs the routine up to its next wait.</summary>
    internal void Step(GameTime time)
    {
        if (IsDone) return;
        State = RoutineState.Running;
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool more = top.MoveNext();
            if (State == RoutineState.Stopped) return;
            if (!more) { stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                case Wait.NextFrameWait:
                    Kind = WaitKind.NextFrame; break;
                case Wait.SecondsWait s:
                    Kind = WaitKind.Seconds; ResumeAt = time.Now + s.Duration; break;
                case Wait.EndOfFrameWait:
                    Kind = WaitKind.EndOfFrame; break;
                case Routine r:
                    Kind = WaitKind.Routine; Awaited = r; break;
                case IEnumerator nested:
                    stack.Push(nested); continue;
                default:
                    throw new InvalidOperationException(
                        $"Routine of {Owner.GetType().Name} on '{Owner.Object.Path}' yielded {top.Current.GetType().Name}; yield null, a Wait, an iterator or a Routine.");
            }
            WaitFrame = time.FrameCount;
            State = RoutineState.Waiting;
            return;
        }
        State = RoutineState.Complete;
    }
}

/// <summary>Keeps the timed routines of a runtime and resumes them at the right point of the frame.</summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> routines = new();
    private readonly Runtime runtime;

    internal RoutineScheduler(Runtime runtime) => this.runtime = runtime;

    public int Count => routines.Count(r => !r.IsDone);

    internal Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner, body);
        if (owner.Object == null || !owner.Object.ActiveInHierarchy)
        {
            runtime.Log.Warn($"routine of {owner.GetType().Name} not started: '{owner.Object?.Path}' is inactive");
            r.Stop();
            return r;
        }
        routines.Add(r);
        r.Step(runtime.Time);
        return r;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in routines) if (r.Owner == owner) r.Stop();
    }

    internal void StopAllOn(SceneObject obj)
    {
        foreach (var r in routines) if (r.Owner.Object == obj) r.Stop();
    }

    /// <summary>Resumes routines waiting for the next frame or for seconds of game time.</summary>
    internal void ResumeFrameWaits()
    {
        int n = routines.Count; // routines started now wait for the next frame
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (r.IsDone) continue;
            bool due = r.Kind switch
            {
                Routine.WaitKind.NextFrame => true,
                Routine.WaitKind.Seconds => runtime.Time.Now >= r.ResumeAt - 1e-6,
                Routine.WaitKind.Routine => r.Awaited!.IsDone,
                _ => false,
            };
            // A wait that began in this frame resumes in a later one at the earliest.
            if (due && r.WaitFrame < runtime.Time.FrameCount) r.Step(runtime.Time);
        }
        Prune();
    }

    internal void ResumeEndOfFrame()
    {
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (!r.IsDone && r.Kind == Routine.WaitKind.EndOfFrame) r.Step(runtime.Time);
        }
        Prune();
    }

    private void Prune() => routines.RemoveAll(r => r.IsDone);
}
