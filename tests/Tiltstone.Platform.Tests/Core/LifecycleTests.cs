/*
 * Checks the order in which the runtime calls component hooks, and when objects are started, found
 * and removed. Scenes are built in code through Fixture.Runtime, LoadSceneNow creates and enables
 * their objects, and Frame or Frames advances the game. Recorder components write "name:hook"
 * lines to the static Recorder.Log, which the constructor points at this test's list. Most checks
 * compare that list with the exact expected sequence, so the order of entries matters as much as
 * their presence.
 */
using System.Numerics;

namespace Tiltstone.Platform.Tests.Core;

/// <summary>
/// Recorder.Log is static, so a test running at the same time would write into this list. The
/// collection defined at the end turns that off.
/// </summary>
[Collection("recorder")]
public class LifecycleTests
{
    private readonly List<string> log = new();

    public LifecycleTests() => Recorder.Log = log;

    /// <summary>
    /// Create and enable run in pairs, object by object, and SceneLoaded fires after the last pair.
    /// Start waits for the first frame, where it precedes the step and frame hooks. A frame of 0.1
    /// s with a step of 0.1 s gives exactly one step.
    /// </summary>
    [Fact]
    public void SceneLoad_CreatesAndEnablesAll_ThenNotifies_ThenStartsOnNextFrame()
    {
        var rt = Fixture.Runtime(r => { r.Obj("A"); var b = r.Obj("B"); r.Obj("C", b); });
        rt.SceneLoaded += (n, name) => log.Add($"loaded:{n}:{name}");
        rt.LoadSceneNow(0);
        rt.Time.StepLength = 0.1f;
        rt.Frame(0.1f);
        Assert.Equal(new[]
        {
            "A:create", "A:enable", "B:create", "B:enable", "C:create", "C:enable", "loaded:0:Zero",
            "A:start", "B:start", "C:start", "A:step", "B:step", "C:step", "A:frame", "B:frame", "C:frame",
        }, log);
    }

    private class FrameFromBase : Component
    {
        protected internal override void OnFrame() => Recorder.Log?.Add($"{Object.Name}:frame");
    }

    /// <summary>
    /// Overrides nothing itself, so its frame hook is reached only if inherited overrides are
    /// looked up as well.
    /// </summary>
    private sealed class InheritsFrame : FrameFromBase;

    private sealed class LateOnly : Component
    {
        protected internal override void OnLateFrame() => Recorder.Log?.Add($"{Object.Name}:late");
    }

    [Fact]
    public void Hooks_ReachEveryClassThatHasThem_InheritedToo_InCreationOrder_AndOnlyThose()
    {
        var rt = Fixture.Runtime(r =>
        {
            r.Obj("A");
            r.CreateObject("B").AddComponent(new InheritsFrame());
            r.CreateObject("C").AddComponent(new LateOnly());
            r.Obj("D");
        });
        rt.LoadSceneNow(0);
        rt.Time.StepLength = 0.1f;
        rt.Frame(0.1f);
        // A component added during play joins the hooks from its first frame.
        rt.CreateObject("E").AddComponent(new LateOnly());
        rt.Frame(0.1f);
        // Drops the lifecycle entries to leave the step, frame and late hooks. B and C must be
        // missing from the hooks they lack, and late calls come after the frame calls.
        var play = log.Where(l => !l.EndsWith(":create") && !l.EndsWith(":enable") && !l.EndsWith(":start")).ToList();
        Assert.Equal(new[]
        {
            "A:step", "D:step", "A:frame", "B:frame", "D:frame", "C:late",
            "A:step", "D:step", "A:frame", "B:frame", "D:frame", "C:late", "E:late",
        }, play);
    }

    [Fact]
    public void ObjectsMadeDuringStartAndCopiesMadeInCallbacks_AreCreatedAtOnce_AndStartedBeforeTheirFirstUpdate()
    {
        var template = new CodeTemplate("T", r => r.Obj("Copy"));
        var rt = Fixture.Runtime(r =>
        {
            var a = r.Obj("A");
            // Late is made while starts are running, so it is started in that same pass and
            // already gets its frame hook in frame 1.
            a.GetComponent<Recorder>()!.onStart = self => self.Runtime.Obj("Late");
            a.GetComponent<Recorder>()!.onFrame = self =>
            {
                // FrameCount is 1 in the first frame, so just one copy is made. It is created and
                // enabled inside A's frame hook, but its start and first frame hook come in frame
                // 2.
                if (self.Time.FrameCount == 1) self.Runtime.Instantiate(template, Vector3.One, Quaternion.Identity);
            };
        });
        rt.LoadSceneNow(0);
        rt.Time.StepLength = 0; // frame updates only
        rt.Frames(2);
        Assert.Equal(new[]
        {
            "A:create", "A:enable",
            "A:start", "Late:create", "Late:enable", "Late:start",
            "A:frame", "Copy:create", "Copy:enable", "Late:frame",
            "Copy:start", "A:frame", "Late:frame", "Copy:frame",
        }, log);
    }

    [Fact]
    public void Deactivation_DisablesChildren_Reactivation_EnablesWithoutSecondStart_Removal_AtEndOfFrame()
    {
        SceneObject? parent = null;
        var rt = Fixture.Runtime(r => { parent = r.Obj("P"); r.Obj("K", parent); });
        rt.LoadSceneNow(0);
        rt.Time.StepLength = 0;
        rt.Frames(1);
        // Forgets creation and the first start, so a second "start" after reactivation would stand
        // out in the expected list.
        log.Clear();
        parent!.SetActive(false);
        // K itself was never switched off; its inactive parent hides it from Find.
        Assert.Null(rt.Find("K"));
        parent.SetActive(true);
        rt.Remove(parent);
        Assert.NotNull(rt.Find("P")); // still there until the frame ends
        rt.Frames(1);
        // Removal waits for the end of the frame, so both objects still get their frame hook. Then
        // the parent is disabled and removed before its child.
        Assert.Equal(new[]
        {
            "P:disable", "K:disable", "P:enable", "K:enable",
            "P:frame", "K:frame", "P:disable", "P:remove", "K:disable", "K:remove",
        }, log);
        Assert.Null(rt.Find("P"));
        Assert.True(parent.IsRemoved);
    }

    [Fact]
    public void ComponentAddedDisabled_IsCreatedButNotStarted_UntilEnabled()
    {
        SceneObject? o = null;
        // Enabled is cleared only after AddComponent returns, yet no "R:enable" is logged:
        // enabling waits until the scene builder has set things up.
        var rt = Fixture.Runtime(r => { o = r.CreateObject("O"); o.AddComponent(new Recorder { label = "R" }).Enabled = false; });
        rt.LoadSceneNow(0);
        rt.Time.StepLength = 0;
        rt.Frames(2);
        Assert.Equal(new[] { "R:create" }, log);
        o!.GetComponent<Recorder>()!.Enabled = true;
        rt.Frames(1);
        Assert.Equal(new[] { "R:create", "R:enable", "R:start", "R:frame" }, log);
    }

    /// <summary>
    /// Scene order means a parent comes before its children. Two objects are named A on purpose, so
    /// the paths tell them apart, and H is left out until it is activated.
    /// </summary>
    [Fact]
    public void Finds_SeeActiveObjectsOnly_InSceneOrder()
    {
        SceneObject? hidden = null;
        var rt = Fixture.Runtime(r =>
        {
            var a = r.CreateObject("A"); a.Tag = "T";
            var b = r.CreateObject("B"); b.Tag = "T";
            r.CreateObject("A", b).Tag = "T";
            hidden = r.CreateObject("H"); hidden.Tag = "T"; hidden.SetActive(false);
        });
        rt.LoadSceneNow(0);
        Assert.Equal(new[] { "A", "B", "B/A" }, rt.FindAllWithTag("T").Select(o => o.Path));
        Assert.Equal("A", rt.FindWithTag("T")!.Path);
        Assert.Equal("B/A", rt.Find("B/A")!.Path);
        Assert.Null(rt.Find("H"));
        hidden!.SetActive(true);
        Assert.Equal("H", rt.FindAllWithTag("T").Last().Name);
    }

    [Fact]
    public void SceneLoad_KeepsPersistentObjects_AndTheCopyANewSceneBringsRemovesItself()
    {
        // Each scene brings a "Keeper"; the first one stays, later copies give way before they start.
        void Keeper(Runtime r) => r.CreateObject("Keeper").AddComponent(new SelfRemovingSingleton());
        var rt = Fixture.Runtime(r => { Keeper(r); r.Obj("Level0"); }, r => { Keeper(r); r.Obj("Level1"); });
        rt.LoadSceneNow(0);
        var first = rt.Find("Keeper");
        rt.Frames(1);
        // Unlike LoadSceneNow, this is followed by a frame, by the end of which scene 1 has
        // replaced scene 0.
        rt.LoadScene(1);
        rt.Frames(1);
        Assert.Same(first, rt.Find("Keeper"));
        Assert.Single(rt.ActiveObjects(), o => o.Name == "Keeper");
        Assert.Null(rt.Find("Level0"));
        Assert.NotNull(rt.Find("Level1"));
        // The second Keeper removes itself while being created, so only the first may have reached
        // its start.
        Assert.Equal(1, SelfRemovingSingleton.StartedCount(rt));
        Assert.Contains("Level0:remove", log);
    }

    private sealed class SelfRemovingSingleton : Component
    {
        public bool started;
        public static int StartedCount(Runtime rt) => rt.FindComponents<SelfRemovingSingleton>().Count(s => s.started);
        protected internal override void OnCreate()
        {
            // The object can already be found during its own create, so the count includes it: 1
            // for the first Keeper, 2 for the copy from the next scene, which then removes itself.
            if (Runtime.FindAllWithTag("Untagged").Count(o => o.Name == "Keeper") > 1) Runtime.Remove(Object);
            // Also runs for the copy that has just been removed; the removal still holds, as the
            // test finds a single Keeper.
            Runtime.KeepAcrossLoads(Object);
        }
        protected internal override void OnSceneStart() => started = true;
    }

    [Fact]
    public void TemplateCopies_TakePositionRotationAndParent()
    {
        var template = new CodeTemplate("Crate", r => { var root = r.CreateObject("Crate"); r.CreateObject("Lid", root).LocalPosition = new Vector3(0, 1, 0); return root; });
        SceneObject? board = null;
        var rt = Fixture.Runtime(r => { board = r.CreateObject("Board"); board.LocalPosition = new Vector3(10, 0, 0); });
        rt.LoadSceneNow(0);
        // The position given is in world space. The board stands at x = 10, so the local x becomes
        // 12 - 10 = 2.
        var copy = rt.Instantiate(template, new Vector3(12, 0, 0), MathX.Euler(0, 90, 0), board);
        Assert.Same(board, copy.Parent);
        Assert.Equal(new Vector3(2, 0, 0), copy.LocalPosition);
        Assert.Equal(90f, copy.EulerAngles.Y, 3);
        // Turning about y leaves the lid straight above the crate, at (12, 1, 0). The tolerance
        // allows for rounding in the rotation.
        Assert.True(Vector3.Distance(new Vector3(12, 1, 0), rt.Find("Board/Crate/Lid")!.Position) < 1e-5f);
    }

    /// <summary>
    /// With a length of zero, taking steps out of the accumulated time would never use it up, so a
    /// missing check for zero would hang this test.
    /// </summary>
    [Fact]
    public void StepLengthZero_RunsNoStep_AndTheFrameEnds()
    {
        var rt = Fixture.Runtime(r => r.Obj("A"));
        rt.LoadSceneNow(0);
        rt.Time.StepLength = 0;
        rt.Frames(3);
        Assert.DoesNotContain("A:step", log);
        Assert.Equal(0, rt.Time.PhysicsSteps);
    }

    /// <summary>
    /// Leftover time must carry over between frames: one frame of 1/60 s holds 1 step of 0.01 s and
    /// a remainder, and 60 of them must still reach 100. In the last case the cap gives 0.1 / 0.01
    /// = 10 steps instead of 500.
    /// </summary>
    [Theory]
    [InlineData(1 / 60f, 0.01f, 60, 100)]   // 60 frames of 1/60 s make 100 steps of 0.01 s
    [InlineData(0.05f, 0.01f, 10, 50)]
    [InlineData(5f, 0.01f, 1, 10)]          // a stalled frame counts only the 0.1 s cap
    public void PhysicsSteps_FollowAccumulatedGameTime(float dt, float step, int frames, int expectedSteps)
    {
        var rt = Fixture.Runtime(_ => { });
        rt.LoadSceneNow(0);
        rt.Time.StepLength = step;
        rt.Frames(frames, dt);
        Assert.Equal(expectedSteps, rt.Time.PhysicsSteps);
    }
}

/// <summary>
/// The class only carries the attribute: classes marked with this collection name do not run in
/// parallel with other tests.
/// </summary>
[CollectionDefinition("recorder", DisableParallelization = true)]
public class RecorderCollection;
