using System.Collections;

namespace Tiltstone.Platform;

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
