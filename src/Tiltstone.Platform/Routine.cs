/*
 * Runs an iterator in slices. Step advances the top iterator of a stack until one yields a wait,
 * notes that wait in Kind and its companion fields, and returns; RoutineScheduler reads those
 * fields to decide when to call Step again. Stop only marks the state, which Step checks.
 */
using System.Collections;

namespace Tiltstone.Platform;

/// <summary>A running timed routine. Nested iterators and other routines may be yielded and are waited for.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();
    internal enum WaitKind { NextFrame, Seconds, EndOfFrame, Routine }
    /// <summary>
    /// Selects the field that counts: ResumeAt for Seconds, Awaited for Routine; the other may hold
    /// a value from an earlier wait.
    /// </summary>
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
            // The body may have called Stop during MoveNext; going on would overwrite Stopped with
            // Waiting or Complete.
            if (State == RoutineState.Stopped) return;
            // A finished nested iterator hands back to its parent within the same call, so nesting
            // costs no frame.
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
            // ResumeFrameWaits needs a later frame than this, so even a zero-second wait lasts
            // until the next one.
            WaitFrame = time.FrameCount;
            State = RoutineState.Waiting;
            return;
        }
        State = RoutineState.Complete;
    }
}
