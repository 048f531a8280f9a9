/*
 * Drives a small two-state door through whole runtime frames and checks its state, its leaf's
 * position and its animation events. Door builds and loads the scene, then hands back the runtime
 * with the objects to watch. Each test sets parameters first and calls Frame afterwards, because
 * transitions are evaluated during a frame and not when a parameter is set.
 */
using System.Numerics;
using Tiltstone.Platform.Animation;

namespace Tiltstone.Platform.Tests.Animation;

/// <summary>
/// The clip's event finds this component and its method by the strings "Counter" and
/// "AnimationEvent", so renaming either here means changing the event as well.
/// </summary>
public sealed class Counter : Component
{
    public readonly List<int> Calls = new();
    public void AnimationEvent(int type) => Calls.Add(type);
}

public class AnimationControllerTests
{
    private const float Frame = 0.1f;

    /// <summary>A door: "Closed" until bool "open", then the leaf slides up over 0.5 s; a sound event at 0.2 s.</summary>
    private static (Runtime, AnimationController, SceneObject, Counter) Door()
    {
        // Filled in by the scene callback, which runs during loading; both are read only after
        // LoadSceneNow.
        AnimationController? anim = null;
        Counter? counter = null;
        var rt = new Runtime(new CodeScenes().Add(0, "Door", r =>
        {
            var door = r.CreateObject("Door");
            r.CreateObject("Leaf", door);
            counter = door.AddComponent<Counter>();
            anim = door.AddComponent(new AnimationController
            {
                parameters = { new() { name = "open", kind = ParameterKind.Bool }, new() { name = "shut", kind = ParameterKind.Trigger } },
                states =
                {
                    new() { name = "Closed", clip = "closed", transitions = { new() { to = "Opening", conditions = { new() { parameter = "open" } } } } },
                    new() { name = "Opening", clip = "open", transitions = { new() { to = "Closed", conditions = { new() { parameter = "shut" } } } } },
                },
                clips =
                {
                    new() { name = "closed", tracks = { new() { path = "Leaf", keys = { new() { time = 0, value = Vector3.Zero } } } } },
                    new()
                    {
                        name = "open",
                        tracks = { new() { path = "Leaf", keys = { new() { time = 0, value = Vector3.Zero }, new() { time = 0.5f, value = new Vector3(0, 2, 0) } } } },
                        events = { new() { time = 0.2f, component = "Counter", method = "AnimationEvent", argument = 2 } },
                    },
                },
            }) as AnimationController;
        }));
        rt.Log.Writer = null;
        rt.LoadSceneNow(0);
        return (rt, anim!, rt.Find("Door/Leaf")!, counter!);
    }

    [Fact]
    public void Controller_MovesThroughItsStatesOnParameterChanges_AndFiresItsEventOnce()
    {
        var (rt, anim, leaf, counter) = Door();
        rt.Frame(Frame);
        Assert.Equal("Closed", anim.CurrentStateName);
        anim.SetBool("open", true);
        rt.Frame(Frame);
        Assert.Equal("Opening", anim.CurrentStateName);
        // The frame that entered "Opening" left the clip at time 0, so three more frames reach 0.3
        // s: 0.3 / 0.5 * 2 = 1.2. The event at 0.2 s has been passed by then.
        for (int i = 0; i < 3; i++) rt.Frame(Frame);
        Assert.Equal(1.2f, leaf.LocalPosition.Y, 3); // 0.3 s into a 0.5 s rise of 2
        for (int i = 0; i < 5; i++) rt.Frame(Frame);
        Assert.Equal(2f, leaf.LocalPosition.Y, 3);   // held at the last key
        Assert.Equal(new[] { 2 }, counter.Calls);
    }

    [Fact]
    public void Triggers_StayUntilATransitionUsesThem_ThenAreConsumed()
    {
        var (rt, anim, _, _) = Door();
        anim.SetTrigger("shut"); // nothing uses it in "Closed"
        rt.Frame(Frame);
        Assert.True(anim.IsTriggerSet("shut"));
        anim.SetBool("open", true);
        // "shut" is already set, yet this frame stops in "Opening": one frame takes one
        // transition. The next frame uses the waiting trigger and goes back to "Closed".
        rt.Frame(Frame);
        Assert.Equal("Opening", anim.CurrentStateName);
        rt.Frame(Frame);
        Assert.Equal("Closed", anim.CurrentStateName);
        Assert.False(anim.IsTriggerSet("shut"));
    }

    [Fact]
    public void UnknownParameters_AreIgnored_AndPausedTimeHoldsThePose()
    {
        var (rt, anim, leaf, _) = Door();
        anim.SetBool("nope", true);
        anim.SetInteger("open", 3); // wrong kind
        Assert.False(anim.GetBool("nope"));
        anim.SetBool("open", true);
        rt.Frame(Frame);
        // The first frame enters "Opening" and the second moves the leaf, so the pause catches it
        // partway up. A pose at either end could hold still even if the clip kept running.
        rt.Frame(Frame);
        float y = leaf.LocalPosition.Y;
        rt.Time.TimeScale = 0;
        for (int i = 0; i < 10; i++) rt.Frame(Frame);
        Assert.Equal(y, leaf.LocalPosition.Y);
    }
}
