using System.Numerics;
using Tiltstone.Platform.Physics;

namespace Tiltstone.Platform.Tests;

public class PhysicsCallbackTests
{
    /// <summary>A flat floor, a 1 × 1 × 1 trigger "Gate" standing on it at x = 3, and the ball at the origin.</summary>
    private static (Runtime, RigidBody, CallbackLog ballLog, CallbackLog gateLog) GateScene()
    {
        RigidBody ball = null!;
        CallbackLog ballLog = null!, gateLog = null!;
        var rt = PhysicsFixture.Scene(rt =>
        {
            rt.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            var gate = rt.Box("Gate", new Vector3(3, 0.5f, 0), new Vector3(1, 1, 1), trigger: true);
            gateLog = gate.AddComponent<CallbackLog>();
            ball = rt.Ball("Ball", new Vector3(0, 0.45f, 0));
            ballLog = ball.Object.AddComponent<CallbackLog>();
        });
        ballLog.entries = gateLog.entries; // one shared sequence
        return (rt, ball, ballLog, gateLog);
    }

    /// <summary>
    /// Drops contacts, cuts the step suffix and merges equal neighbours. During a stay the gate's
    /// and the ball's entries alternate, so "Gate stay Ball", "Ball stay Gate", "Gate stay Ball"
    /// remains three entries; callers add Distinct to reduce it to one of each.
    /// </summary>
    private static List<string> Compress(IEnumerable<string> entries) =>
        entries.Where(e => !e.Contains("contact")).Select(e => e[..e.IndexOf(" @", StringComparison.Ordinal)]).Aggregate(new List<string>(), (acc, e) =>
        {
            if (acc.Count == 0 || acc[^1] != e) acc.Add(e);
            return acc;
        });

    [Fact]
    public void BallRollingThroughTrigger_GetsOneEnter_StaysEveryStepInside_OneExit()
    {
        var (rt, ball, _, gate) = GateScene();
        // Lets the ball settle before the push. Friction then turns sliding at 3 into rolling at
        // about 2.14, which in 3 s takes it well past the gate's far side.
        rt.Steps(2);
        ball.Velocity = new Vector3(3, 0, 0);
        rt.Seconds(3);
        var triggerEvents = gate.entries.Where(e => !e.Contains("contact")).ToList();
        Assert.Equal(new[] { "Gate enter Ball", "Ball enter Gate", "Gate stay Ball", "Ball stay Gate", "Gate exit Ball", "Ball exit Gate" },
            Compress(triggerEvents).Distinct());
        var steps = triggerEvents.Where(e => e.StartsWith("Gate")).Select(e => int.Parse(e[(e.IndexOf('@') + 1)..])).ToList();
        // Consecutive steps from the enter to the exit, one event per step.
        Assert.Equal(Enumerable.Range(steps[0], steps.Count), steps);
        Assert.StartsWith("Gate enter", triggerEvents[0]);
        // The last entry is the ball's half of the exit pair, so the gate's own exit is the one
        // before it.
        Assert.StartsWith("Gate exit", triggerEvents[^2]);
        // The overlap runs from x = 2.05 to 3.95, and 1.9 / 2.14 ≈ 0.89 s makes about 89 steps.
        Assert.InRange(steps.Count, 70, 100); // (1 + 0.9) units at the rolling speed, 5/7 of 3 units per second
    }

    /// <summary>
    /// Each name selects a case in the switch of the test below; a name without one would change
    /// nothing, and the missing exit would fail the test.
    /// </summary>
    public static TheoryData<string> EndsOfStay => new() { "deactivate", "remove", "kinematic", "disable collider", "move trigger" };

    [Theory]
    [MemberData(nameof(EndsOfStay))]
    public void StayInside_EndsWithOneExit_When(string how)
    {
        var (rt, ball, _, gate) = GateScene();
        ball.Object.Position = new Vector3(3, 0.45f, 0);
        rt.Steps(5);
        Assert.Equal(new[] { "Gate enter Ball", "Ball enter Gate", "Gate stay Ball", "Ball stay Gate" }, Compress(gate.entries).Distinct());
        gate.entries.Clear();
        var gateObject = rt.Find("Gate")!;
        switch (how)
        {
            case "deactivate": ball.Object.SetActive(false); break;
            case "remove": rt.Remove(ball.Object); break;
            case "kinematic": ball.isKinematic = true; break;
            case "disable collider": ball.Object.GetComponent<SphereCollider>()!.Enabled = false; break;
            case "move trigger": gateObject.Position = new Vector3(10, 0.5f, 0); rt.Physics.MarkMoving(gateObject); break;
        }
        rt.Steps(10);
        // Removal takes effect at the end of the frame, so one more stay may come first.
        var exits = gate.entries.Where(e => e.StartsWith("Gate") && !e.StartsWith("Gate stay")).ToList();
        // The filter keeps the gate's events other than stays, so a fresh enter after the exit
        // fails here as well as a second exit.
        Assert.True(exits.Count == 1, string.Join("; ", gate.entries));
        Assert.StartsWith("Gate exit Ball", exits[0]);
        // The ball's own components hear it too while they are still active.
        bool ballActive = how is "kinematic" or "disable collider" or "move trigger";
        // A deactivated or removed ball no longer hears the exit, but the gate still does.
        Assert.Equal(ballActive ? 1 : 0, gate.entries.Count(e => e.StartsWith("Ball exit Gate")));
    }

    public static TheoryData<string> MovesByCode => new() { "trigger position", "trigger local position", "holder position", "holder rotation" };

    /// <summary>
    /// Level geometry under the board moved from a component, with no word to the physics world: its
    /// trigger is where its object is on the next step, as a rising water level needs.
    /// </summary>
    [Theory]
    [MemberData(nameof(MovesByCode))]
    public void ATriggerOnTheBoardMovedByCode_ReportsTheRestingBallItReaches(string how)
    {
        RigidBody ball = null!;
        CallbackLog log = null!;
        SceneObject holder = null!, water = null!;
        var rt = PhysicsFixture.Scene(rt =>
        {
            var board = rt.CreateObject("Environment");
            rt.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), board);
            holder = rt.CreateObject("Holder", board);
            holder.LocalPosition = new Vector3(6, 0, 0);
            water = rt.Box("Water", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1), holder, trigger: true);
            log = water.AddComponent<CallbackLog>();
            ball = rt.Ball("Ball", new Vector3(0, 0.45f, 0), tag: "Untagged");
        });
        rt.Seconds(3);
        Assert.False(ball.Body!.Jb.IsActive); // asleep on the floor
        Assert.Empty(log.entries);

        // Each case brings the water to world (0, 0.5, 0), over the ball. Local -6 cancels the
        // holder's 6; in the rotation case the offset (3, -3) in x and z turns into (-3, -3),
        // which added to the holder's (3, 3) gives 0.
        switch (how)
        {
            case "trigger position": water.Position = new Vector3(0, 0.5f, 0); break;
            case "trigger local position": water.LocalPosition = new Vector3(-6, 0.5f, 0); break;
            case "holder position": holder.Position = Vector3.Zero; break;
            // A quarter turn about the far corner swings the trigger from (6, 0, 0) over the ball.
            case "holder rotation": holder.LocalPosition = new Vector3(3, 0, 3); holder.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); water.LocalPosition = new Vector3(3, 0.5f, -3); break;
        }
        rt.Steps(1);
        // Exactly one entry: the step of the enter brings no stay, and the ball carries no log of
        // its own.
        Assert.Equal($"Water enter Ball @{rt.Time.PhysicsSteps - 1}", Assert.Single(log.entries));
        rt.Steps(2);
        Assert.All(log.entries.Skip(1), e => Assert.StartsWith("Water stay Ball", e));
    }

    [Fact]
    public void Trigger_ReportsSleepingBodies_AndIgnoresStaticGeometry()
    {
        var (rt, ball, _, gate) = GateScene();
        ball.Object.Tag = "Untagged"; // may sleep
        ball.Object.Position = new Vector3(3, 0.45f, 0);
        rt.Seconds(4);
        Assert.False(ball.Body!.Jb.IsActive);
        // The stay of the very last step proves that a sleeping body is still reported.
        Assert.Contains($"Gate stay Ball @{rt.Time.PhysicsSteps - 1}", gate.entries);
        // The gate's bottom touches the floor's top at y = 0, yet fixed geometry must not show up.
        Assert.DoesNotContain(gate.entries, e => e.StartsWith("Gate") && e.Contains("Floor"));
    }

    [Fact]
    public void Triggers_OnTheLevel_AndOnAMovingBody_ReportWhatTheyPass_InOrder()
    {
        // Level triggers look only at moving bodies; a trigger carried by a moving body looks at everything.
        // The body's solid core passes under the wall and the post, which only its wider probe reaches.
        CallbackLog log = null!;
        RigidBody sensor = null!;
        var rt = PhysicsFixture.Scene(rt =>
        {
            // Spans y 0.4 to 0.6: above the core, whose top is at 0.2, but within the probe's
            // reach of 0.6.
            var wall = rt.Box("Wall", new Vector3(3, 0.5f, 0), new Vector3(0.5f, 0.2f, 2));
            var pool = rt.Box("Pool", new Vector3(6, 0, 0), new Vector3(1, 2, 2), trigger: true);
            var post = rt.Box("Post", new Vector3(9, 0.5f, 0), new Vector3(0.5f, 0.2f, 2));
            // Makes the post a kinematic body, so the probe is tested against a body as well as
            // plain level geometry.
            post.AddComponent<RigidBody>().isKinematic = true;
            var body = rt.CreateObject("Sensor");
            sensor = body.AddComponent<RigidBody>();
            sensor.useGravity = false;
            rt.CreateObject("Core", body).AddComponent<SphereCollider>().radius = 0.2f;
            var probe = rt.CreateObject("Probe", body).AddComponent<SphereCollider>();
            probe.radius = 0.6f;
            probe.isTrigger = true;
            log = body.AddComponent<CallbackLog>();
            foreach (var o in new[] { wall, pool, post }) o.AddComponent<CallbackLog>().entries = log.entries;
        });
        sensor.Velocity = new Vector3(6, 0, 0);
        rt.Seconds(2.5f);
        // Distinct keeps first occurrences, so this checks the order in which events first appear.
        // "Pool enter Probe" is absent because two triggers do not report each other.
        Assert.Equal(new[]
        {
            "Sensor enter Wall", "Wall enter Probe", "Sensor stay Wall", "Wall stay Probe", "Sensor exit Wall", "Wall exit Probe",
            "Pool enter Core", "Sensor enter Pool", "Pool stay Core", "Sensor stay Pool", "Pool exit Core", "Sensor exit Pool",
            "Sensor enter Post", "Post enter Probe", "Sensor stay Post", "Post stay Probe", "Sensor exit Post", "Post exit Probe",
        }, log.entries.Select(e => e[..e.IndexOf(" @", StringComparison.Ordinal)]).Distinct());
        // Triggers make no contacts, so the engine never sees them: its broad phase keeps no box for them.
        var engineShapes = rt.Physics.Engine.RigidBodies.SelectMany(b => b.Shapes).ToList();
        // Wall, Post and Core are the solid ones; Pool and Probe are triggers.
        Assert.Equal(3, engineShapes.Count);
        Assert.All(rt.AllObjects().SelectMany(o => o.GetComponents<Collider>()).Where(c => c.isTrigger),
            c => Assert.DoesNotContain(c.Shape!, engineShapes));
    }

    [Fact]
    public void ColliderOnChild_CallbacksReachTheChildAndTheBodyObject()
    {
        CallbackLog bodyLog = null!, childLog = null!;
        var rt = PhysicsFixture.Scene(rt =>
        {
            rt.Box("Gate", new Vector3(0, 0, 0), new Vector3(2, 2, 2), trigger: true);
            var body = rt.CreateObject("Body");
            body.Position = new Vector3(0, 0.5f, 0);
            body.AddComponent<RigidBody>().useGravity = false;
            bodyLog = body.AddComponent<CallbackLog>();
            var child = rt.CreateObject("Shell", body);
            // The body object has no collider itself; this sphere counts as the parent body's
            // shape, so both objects are told.
            child.AddComponent<SphereCollider>();
            childLog = child.AddComponent<CallbackLog>();
        });
        rt.Steps(1);
        Assert.Equal(new[] { "Shell enter Gate @0" }, childLog.entries);
        Assert.Equal(new[] { "Body enter Gate @0" }, bodyLog.entries);
    }

    [Fact]
    public void Contact_BeginsOncePerTouch_AndAgainAfterABounce()
    {
        RigidBody ball = null!;
        CallbackLog log = null!, floorLog = null!;
        var rt = PhysicsFixture.Scene(rt =>
        {
            var floor = rt.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            floorLog = floor.AddComponent<CallbackLog>();
            ball = rt.Ball("Ball", new Vector3(0, 1.5f, 0));
            log = ball.Object.AddComponent<CallbackLog>();
        });
        rt.Seconds(1.5f); // lands and rests
        // The fall from 1.5 to 0.45 takes about 0.46 s; the second of resting that follows must
        // add no further entry.
        Assert.Single(log.entries);
        Assert.StartsWith("Ball contact Floor", log.entries[0]);
        // Only the names are swapped and the step suffix stays, so both sides must hear the
        // contact in the same step.
        Assert.Equal(new[] { log.entries[0].Replace("Ball contact Floor", "Floor contact Ball") }, floorLog.entries);

        ball.AddForce(new Vector3(0, 4, 0), ForceMode.VelocityChange); // hop about 0.8 high
        // The hop lasts about 2 · 4 / 9.81 ≈ 0.82 s, so there is time to land again.
        rt.Seconds(1.5f);
        Assert.Equal(2, log.entries.Count);
        Assert.Equal(2, floorLog.entries.Count);
    }

    private sealed class ContactProbe : Component
    {
        /// <summary>
        /// Stays null until the first contact; later contacts overwrite it.
        /// </summary>
        public Contact? last;
        protected internal override void OnContactBegin(Contact contact) => last = contact;
    }

    [Fact]
    public void Contact_NormalPointsFromTheOtherColliderTowardsThisOne()
    {
        ContactProbe probe = null!;
        var rt = PhysicsFixture.Scene(rt =>
        {
            rt.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            probe = rt.Ball("Ball", new Vector3(0, 1f, 0)).Object.AddComponent<ContactProbe>();
        });
        rt.Seconds(1);
        Assert.NotNull(probe.last);
        Assert.Equal("Floor", probe.last!.OtherObject.Name);
        // Seen from the ball, the other collider is the floor below, so the normal points up.
        Assert.True(probe.last.Normal.Y > 0.99f, $"normal {probe.last.Normal}");
        Assert.InRange(probe.last.Point.Y, -0.05f, 0.05f);
    }
}
