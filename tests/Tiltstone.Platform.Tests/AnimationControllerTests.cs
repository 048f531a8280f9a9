/*
 * Tests the animation controller's conditions, triggers, clips, loops, exit times and events, and
 * a door that works with the physics. Scene builds a small object tree and lets each test define
 * parameters and states before the first step. Tests then change parameters, advance the runtime
 * by steps or seconds, and read back the state name, the child transforms or the listener's calls.
 * The expected frame numbers and times rest on steps of 0.01 s, so another step length would
 * change them.
 */
using System.Numerics;
using Tiltstone.Platform.Animation;
using Tiltstone.Platform.Physics;

namespace Tiltstone.Platform.Tests;

public class AnimationControllerTests
{
    /// <summary>Receives animation events.</summary>
    public sealed class Listener : Component
    {
        /// <summary>
        /// Entries have the form "7@50", argument then frame number, so one comparison checks how
        /// often an event fired, with what value and when.
        /// </summary>
        public List<string> calls = new();
        public void AnimationEvent(int type) => calls.Add($"{type}@{Time.FrameCount}");
        public void Ping() => calls.Add($"ping@{Time.FrameCount}");
    }

    /// <summary>
    /// Builds Prop/Arm/Hand with the listener and controller on Prop, and returns Arm as the child.
    /// Clip paths start below Prop, hence "Arm" and "Arm/Hand". The callback has run by the time
    /// the fixture returns, so the captured variables are set.
    /// </summary>
    private static (Runtime, AnimationController, SceneObject child) Scene(Action<AnimationController> define)
    {
        AnimationController anim = null!;
        SceneObject child = null!;
        var rt = PhysicsFixture.Scene(rt =>
        {
            var obj = rt.CreateObject("Prop");
            child = rt.CreateObject("Arm", obj);
            rt.CreateObject("Hand", child);
            obj.AddComponent<Listener>();
            anim = obj.AddComponent<AnimationController>();
            define(anim);
        });
        return (rt, anim, child);
    }

    private static AnimParameter P(string name, ParameterType type, float value = 0) => new() { name = name, type = type, value = value };

    /// <summary>
    /// Each row gives the parameter type, the comparison, its threshold, the value to set and
    /// whether the state must change. The rows with value equal to threshold show that Greater and
    /// Less are strict: 3 is not greater than 3.
    /// </summary>
    public static TheoryData<ParameterType, ConditionMode, float, float, bool> Conditions => new()
    {
        { ParameterType.Bool, ConditionMode.True, 0, 1, true },
        { ParameterType.Bool, ConditionMode.True, 0, 0, false },
        { ParameterType.Bool, ConditionMode.False, 0, 0, true },
        { ParameterType.Int, ConditionMode.Equals, 3, 3, true },
        { ParameterType.Int, ConditionMode.Equals, 3, 2, false },
        { ParameterType.Int, ConditionMode.Greater, 3, 4, true },
        { ParameterType.Int, ConditionMode.Greater, 3, 3, false },
        { ParameterType.Int, ConditionMode.Less, 3, 2, true },
        { ParameterType.Float, ConditionMode.Greater, 0.5f, 0.75f, true },
        { ParameterType.Float, ConditionMode.Less, 0.5f, 0.5f, false },
    };

    /// <summary>
    /// Takes one step with the condition false, to show that the controller stays in "idle", then
    /// sets the value and takes another. Without the first step, a transition taken regardless of
    /// its condition would pass the rows that expect a move.
    /// </summary>
    [Theory]
    [MemberData(nameof(Conditions))]
    public void Transition_TakenWhenItsConditionHolds(ParameterType type, ConditionMode mode, float threshold, float value, bool moves)
    {
        var (rt, anim, _) = Scene(a =>
        {
            // Start where the condition does not hold yet.
            a.parameters.Add(P("p", type, mode == ConditionMode.Less ? threshold + 10 : 0));
            a.states.Add(new AnimState { name = "idle", transitions = { Animations.When("done", "p", mode, threshold) } });
            a.states.Add(new AnimState { name = "done" });
        });
        // A bool starts at 0, which already satisfies False, so it has to be raised before the
        // first step.
        if (mode == ConditionMode.False) anim.SetBool("p", true);
        rt.Steps(1);
        Assert.Equal("idle", anim.CurrentStateName);
        // The setter must match the declared type, because a mismatched one is ignored and the
        // parameter would keep its starting value.
        switch (type)
        {
            case ParameterType.Bool: anim.SetBool("p", value != 0); break;
            case ParameterType.Int: anim.SetInteger("p", (int)value); break;
            case ParameterType.Float: anim.SetFloat("p", value); break;
        }
        rt.Steps(1);
        Assert.Equal(moves ? "done" : "idle", anim.CurrentStateName);
    }

    [Fact]
    public void Trigger_IsConsumedByTheTransitionThatUsesIt()
    {
        var (rt, anim, _) = Scene(a =>
        {
            a.parameters.Add(P("out", ParameterType.Trigger));
            // Both states leave on the same trigger, so one that stayed set would send the
            // controller back and forth.
            a.states.Add(new AnimState { name = "shown", transitions = { Animations.When("hidden", "out", ConditionMode.True) } });
            a.states.Add(new AnimState { name = "hidden", transitions = { Animations.When("shown", "out", ConditionMode.True) } });
        });
        anim.SetTrigger("out");
        rt.Steps(1);
        Assert.Equal("hidden", anim.CurrentStateName);
        Assert.False(anim.IsTriggerSet("out"));
        // Five is odd on purpose for this check: a flip on each step would end in "shown", whereas
        // an even number would land back on "hidden" and hide the mistake.
        rt.Steps(5);
        Assert.Equal("hidden", anim.CurrentStateName); // not bounced back by the same trigger
        anim.SetTrigger("out");
        rt.Steps(1);
        Assert.Equal("shown", anim.CurrentStateName);
    }

    [Fact]
    public void UnknownOrMistypedParameters_AreIgnored()
    {
        var (rt, anim, _) = Scene(a =>
        {
            a.parameters.Add(P("open", ParameterType.Bool));
            a.parameters.Add(P("speed", ParameterType.Int, 2));
            a.states.Add(new AnimState { name = "idle" });
        });
        anim.SetBool("missing", true);
        anim.SetTrigger("missing");
        // These two names exist but with another type. The values must stay as declared, false and
        // 2, with no conversion of 5 to true or of 9.5 to 9.
        anim.SetInteger("open", 5);
        anim.SetFloat("speed", 9.5f);
        rt.Steps(1);
        Assert.False(anim.GetBool("missing"));
        Assert.False(anim.IsTriggerSet("missing"));
        Assert.False(anim.GetBool("open"));
        Assert.Equal(2, anim.GetInteger("speed"));
        Assert.False(anim.HasParameter("missing"));
    }

    /// <summary>
    /// Moves Arm 2 along X and turns it 90 degrees about Y while Hand grows from 1 to 3, with one
    /// event at half time. Start and end differ on each curve, so progress can be read from any of
    /// them. A new clip is made per call, which lets a test edit its events freely.
    /// </summary>
    private static AnimClip Swing(float length) => new()
    {
        name = "swing",
        length = length,
        curves =
        {
            new AnimCurve { path = "Arm", property = AnimProperty.Position, keys = { new AnimKey { time = 0, value = Vector3.Zero }, new AnimKey { time = length, value = new Vector3(2, 0, 0) } } },
            new AnimCurve { path = "Arm", property = AnimProperty.Rotation, keys = { new AnimKey { time = 0, value = Vector3.Zero }, new AnimKey { time = length, value = new Vector3(0, 90, 0) } } },
            new AnimCurve { path = "Arm/Hand", property = AnimProperty.Scale, keys = { new AnimKey { time = 0, value = Vector3.One }, new AnimKey { time = length, value = new Vector3(3, 3, 3) } } },
        },
        events = { new AnimEvent { time = 0.5f * length, component = "Listener", method = "AnimationEvent", argument = 7 } },
    };

    [Fact]
    public void Clip_InterpolatesChildrenLinearly_FiresItsEvent_AndHoldsTheEnd()
    {
        var (rt, anim, arm) = Scene(a => a.states.Add(new AnimState { name = "swing", clip = Swing(1f) }));
        var listener = arm.Parent!.GetComponent<Listener>()!;
        // A quarter of the way through: 2 * 0.25 = 0.5, 90 * 0.25 = 22.5 and 1 + 2 * 0.25 = 1.5.
        rt.Seconds(0.25f);
        Assert.Equal(0.5f, arm.LocalPosition.X, 4);
        Assert.Equal(22.5f, arm.LocalEulerAngles.Y, 2);
        Assert.Equal(1.5f, arm.FindChild("Hand")!.LocalScale.X, 4);
        rt.Seconds(1f);
        Assert.Equal(2f, arm.LocalPosition.X, 4);
        Assert.Equal(3f, arm.FindChild("Hand")!.LocalScale.Y, 4);
        // The event at 0.5 s falls on frame 50. Holding the end pose until 1.25 s must not fire it
        // again.
        Assert.Equal(new[] { "7@50" }, listener.calls);
    }

    [Fact]
    public void LoopingClip_Wraps_AndFiresItsEventEveryPass()
    {
        var (rt, anim, arm) = Scene(a => a.states.Add(new AnimState { name = "swing", clip = Swing(0.4f), loop = true }));
        var listener = arm.Parent!.GetComponent<Listener>()!;
        // Passes start at 0, 0.4, 0.8 and 1.2 s, with the event 0.2 s into each: frames 20, 60 and
        // 100. The fourth would come at 1.4 s, after the run ends. The arm is 0.1 s into its last
        // pass, so X is 2 * 0.1 / 0.4 = 0.5.
        rt.Seconds(1.3f);
        Assert.Equal(new[] { "7@20", "7@60", "7@100" }, listener.calls);
        Assert.Equal(2f * (1.3f % 0.4f) / 0.4f, arm.LocalPosition.X, 3);
    }

    [Fact]
    public void ExitTimeTransition_WaitsForTheClipToEnd()
    {
        var (rt, anim, _) = Scene(a =>
        {
            a.states.Add(new AnimState { name = "swing", clip = Swing(0.5f), transitions = { new AnimTransition { to = "rest", exitTime = true } } });
            a.states.Add(new AnimState { name = "rest" });
        });
        // Stops one step short of the clip's 0.5 s end; the two steps after it carry the time past
        // the end.
        rt.Seconds(0.49f);
        Assert.Equal("swing", anim.CurrentStateName);
        rt.Steps(2);
        Assert.Equal("rest", anim.CurrentStateName);
    }

    [Fact]
    public void Controller_StopsAtTimeScaleZero_UnlessItRunsOnRealTime()
    {
        AnimationController game = null!, ui = null!;
        var rt = PhysicsFixture.Scene(rt =>
        {
            // Both controllers live in one runtime and play equal clips, so the clock they follow
            // is the only difference that matters.
            foreach (var unscaled in new[] { false, true })
            {
                var obj = rt.CreateObject(unscaled ? "FadeCircle" : "Door");
                rt.CreateObject("Arm", obj);
                var a = obj.AddComponent<AnimationController>();
                a.unscaledTime = unscaled;
                a.states.Add(new AnimState { name = "swing", clip = Swing(1f) });
                if (unscaled) ui = a; else game = a;
            }
        });
        rt.Seconds(0.2f);
        rt.Time.TimeScale = 0f;
        rt.Seconds(0.3f);
        // Game time stopped at 0.2 s, giving 2 * 0.2 = 0.4. The other controller went on to 0.5 s
        // of real time, giving 1.0.
        Assert.Equal(0.4f, game.Object.FindChild("Arm")!.LocalPosition.X, 3);
        Assert.Equal(1.0f, ui.Object.FindChild("Arm")!.LocalPosition.X, 3);
    }

    [Fact]
    public void AnimationEvent_CallsAMethodWithoutArgument_AndMissingOnesOnlyWarn()
    {
        var (rt, anim, arm) = Scene(a =>
        {
            var clip = Swing(0.2f);
            clip.events.Clear();
            clip.events.Add(new AnimEvent { time = 0.1f, component = "Listener", method = "Ping" });
            clip.events.Add(new AnimEvent { time = 0.1f, component = "Listener", method = "Nowhere" });
            clip.events.Add(new AnimEvent { time = 0.1f, component = "Nobody", method = "Ping" });
            a.states.Add(new AnimState { name = "swing", clip = clip });
        });
        // Runs past the end of the 0.2 s clip, so the missing method and the missing component are
        // both reached. Neither may throw or add a call, leaving just the one ping from 0.1 s.
        rt.Seconds(0.3f);
        Assert.Equal(new[] { "ping@10" }, arm.Parent!.GetComponent<Listener>()!.calls);
    }

    /// <summary>
    /// Ties the animated panel to its collision: the same push is stopped by the closed door and
    /// passes the open one, which fails if the collider does not follow the animation.
    /// </summary>
    [Fact]
    public void DoorController_BlocksTheBall_ThenLetsItPass()
    {
        RigidBody ball = null!;
        AnimationController door = null!;
        var rt = PhysicsFixture.Scene(rt =>
        {
            var env = rt.CreateObject("Environment");
            rt.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), env);
            var gate = rt.CreateObject("Door", env);
            gate.LocalPosition = new Vector3(3, 0, 0);
            rt.Box("Panel", new Vector3(0, 1, 0), new Vector3(0.2f, 2, 4), gate);
            door = Animations.Door(gate, "Panel", new Vector3(0, 2.5f, 0), 0.5f);
            ball = rt.Ball("Ball", new Vector3(0, 0.45f, 0));
        });
        // Lets the ball settle on the floor, whose top is at Y 0, before it is pushed.
        rt.Steps(2);
        ball.Velocity = new Vector3(4, 0, 0);
        rt.Seconds(1.5f);
        Assert.Equal("closed", door.CurrentStateName);
        // The panel's near face is at 3 - 0.1 and the ball's radius is 0.45, so its centre can
        // reach 2.45, plus 0.02 for contact error. The lower bound shows that it did roll up to
        // the door; unobstructed it could have covered 6.
        Assert.InRange(ball.Object.Position.X, 2f, 3f - 0.1f - 0.45f + 0.02f);

        door.SetBool("open", true);
        rt.Seconds(0.6f);
        Assert.Equal("open", door.CurrentStateName);
        // The panel took the ball's speed away, so it needs a new push once the way is clear.
        ball.Velocity = new Vector3(4, 0, 0);
        rt.Seconds(1f);
        Assert.True(ball.Object.Position.X > 4f, $"ball at {ball.Object.Position.X}");

        door.SetBool("open", false);
        rt.Seconds(0.6f);
        Assert.Equal("closed", door.CurrentStateName);
        // The panel must return to its starting height, not merely report the closed state.
        Assert.Equal(1f, rt.Find("Panel")!.LocalPosition.Y, 4);
    }
}
