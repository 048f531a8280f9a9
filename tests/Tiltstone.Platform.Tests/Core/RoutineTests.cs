/*
 * Pins down when routines resume and what ends them. Host builds a one-object scene; the tests
 * start iterators on a RoutineHost, advance frames of 0.1 s and compare the order or time stamps
 * of what was reached. StartRoutine runs an iterator at once up to its first wait, and later parts
 * run inside frames. Ownership follows the component that starts a routine, not the one whose
 * method made the iterator.
 */
using System.Collections;

namespace Tiltstone.Platform.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// The build callback fills h, so the scene has to be loaded before the tuple is returned.
    /// </summary>
    private static (Runtime, RoutineHost) Host()
    {
        RoutineHost? h = null;
        var rt = Fixture.Runtime(r => h = r.CreateObject("Host").AddComponent<RoutineHost>());
        rt.LoadSceneNow(0);
        return (rt, h!);
    }

    [Fact]
    public void SecondsWait_ResumesInTheFirstFrameThatReachesTheTime_AndNeverWhilePaused()
    {
        var (rt, h) = Host();
        h.StartRoutine(h.WaitSeconds(0.3f, "a"));
        rt.Frames(2);
        Assert.Single(h.Reached);
        // Two frames have brought the clock to 0.2. At scale 0 the 50 frames add nothing, so one
        // more frame at scale 1 reaches 0.3 and ends the wait.
        rt.Time.TimeScale = 0;
        rt.Frames(50);
        Assert.Single(h.Reached);
        rt.Time.TimeScale = 1;
        rt.Frames(1);
        Assert.Equal(new[] { "a:begin@0.00", "a:end@0.30" }, h.Reached);
    }

    [Fact]
    public void NextFrameAndEndOfFrameWaits_ResumeAtTheirPointsOfTheFrame()
    {
        var (rt, h) = Host();
        var seen = new List<string>();
        IEnumerator R()
        {
            seen.Add($"run{rt.Time.FrameCount}");
            yield return null;
            seen.Add($"next{rt.Time.FrameCount}");
            yield return Wait.EndOfFrame;
            seen.Add($"eof{rt.Time.FrameCount}");
            // This wait begins inside EndFrame of frame 1 and must not resume in that same pass,
            // hence eof2.
            yield return Wait.EndOfFrame;
            seen.Add($"eof{rt.Time.FrameCount}");
        }
        h.StartRoutine(R());
        // Update and EndFrame are called apart so that the mark between them shows on which side
        // of drawing a wait resumes.
        rt.Update(0.1f);
        seen.Add("drawn");
        rt.EndFrame();
        rt.Update(0.1f);
        seen.Add("drawn");
        rt.EndFrame();
        Assert.Equal(new[] { "run0", "next1", "drawn", "eof1", "drawn", "eof2" }, seen);
    }

    [Fact]
    public void Deactivating_TheOwnerObject_EndsItsRoutines_DisablingTheComponentDoesNot()
    {
        var (rt, h) = Host();
        h.StartRoutine(h.WaitSeconds(0.2f, "a"));
        h.Enabled = false;
        rt.Frames(3);
        Assert.Contains("a:end@0.20", h.Reached);

        h.StartRoutine(h.WaitSeconds(0.2f, "b"));
        h.Object.SetActive(false);
        // Switching back on at once shows that the routine was ended, not just suspended.
        h.Object.SetActive(true);
        rt.Frames(5);
        Assert.DoesNotContain(h.Reached, s => s.StartsWith("b:end"));
        Assert.Equal(0, rt.Routines.Count);
    }

    [Fact]
    public void RoutineRunByAnotherComponent_BelongsToThatComponentsObject()
    {
        RoutineHost? a = null, b = null;
        var rt = Fixture.Runtime(r =>
        {
            a = r.CreateObject("A").AddComponent<RoutineHost>();
            b = r.CreateObject("B").AddComponent<RoutineHost>();
        });
        rt.LoadSceneNow(0);
        b!.StartRoutine(a!.WaitSeconds(0.2f, "x")); // a's routine, run by b
        a.Object.SetActive(false);
        rt.Frames(3);
        Assert.Contains("x:end@0.20", a.Reached);
    }

    [Fact]
    public void StopAll_FromInsideARoutine_StopsOnlyThatComponentsRoutines()
    {
        RoutineHost? a = null, b = null;
        var rt = Fixture.Runtime(r =>
        {
            var o = r.CreateObject("O");
            a = o.AddComponent<RoutineHost>();
            b = o.AddComponent<RoutineHost>();
        });
        rt.LoadSceneNow(0);
        var after = new List<string>();
        IEnumerator Stopper()
        {
            // Moves the stop call out of StartRoutine and into a frame, when all three routines
            // are already waiting.
            yield return null;
            a!.StopAllRoutines();
            after.Add("went on"); // the stopped routine ends at its next wait
            yield return null;
            after.Add("never");
        }
        a!.StartRoutine(a.WaitSeconds(0.5f, "a"));
        a.StartRoutine(Stopper());
        b!.StartRoutine(b.WaitSeconds(0.5f, "b"));
        rt.Frames(10);
        Assert.Equal(new[] { "went on" }, after);
        Assert.DoesNotContain(a.Reached, s => s.StartsWith("a:end"));
        Assert.Contains(b.Reached, s => s.StartsWith("b:end"));
    }

    [Fact]
    public void NestedIteratorsAndRoutines_AreWaitedFor()
    {
        var (rt, h) = Host();
        var seen = new List<string>();
        IEnumerator Inner() { yield return Wait.Seconds(0.2f); seen.Add("inner"); }
        IEnumerator Outer()
        {
            yield return Inner();
            var r = h.StartRoutine(h.WaitSeconds(0.1f, "side"));
            yield return r;
            seen.Add("outer");
        }
        h.StartRoutine(Outer());
        // Inner takes 0.2 s and the side routine 0.1 s more, so 0.6 s leaves room for both.
        rt.Frames(6);
        Assert.Equal(new[] { "inner", "outer" }, seen);
    }
}
