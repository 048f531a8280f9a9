/*
 * Checks how RigidBody turns settings, forces and moves into motion, often against closed
 * formulas. A test builds its scene in a callback that hands the body out through a captured
 * variable, then runs fixed steps and reads velocity or position. A step lasts 0.01 s, so 100
 * steps make one second. Added forces take effect in the next step, not at the call.
 */
using System.Numerics;
using Tiltstone.Platform.Physics;

namespace Tiltstone.Platform.Tests;

public class PhysicsBodyTests
{
    /// <summary>
    /// Gravity and angular drag are off, so that the velocity changes through what the test sets.
    /// </summary>
    private static (Runtime, RigidBody) Floating(float mass = 1f)
    {
        RigidBody body = null!;
        var rt = PhysicsFixture.Scene(rt =>
        {
            body = rt.Ball("Ball", new Vector3(0, 5, 0));
            body.useGravity = false;
            body.mass = mass;
            body.angularDrag = 0;
        });
        return (rt, body);
    }

    [Fact]
    public void Ball_RollsDownhill_OnBoardTiltedTenDegrees()
    {
        RigidBody ball = null!;
        var rt = PhysicsFixture.Scene(rt =>
        {
            var env = rt.CreateObject("Environment");
            env.Rotation = MathX.Euler(10, 0, 0); // +z is downhill
            rt.Floor(env, 5, 5);
            ball = rt.Ball("Ball", new Vector3(0, 0.46f, 0));
        });
        // Height is measured along the board's normal, because world y falls anyway as the ball
        // rolls. The start height of 0.46 gives 0.46 · cos 10° ≈ 0.453, just clear of the 0.45
        // radius.
        var up = Vector3.Transform(Vector3.UnitY, MathX.Euler(10, 0, 0));
        float lowest = float.MaxValue;
        for (int i = 0; i < 100; i++)
        {
            rt.Steps(1);
            lowest = MathF.Min(lowest, Vector3.Dot(ball.Object.Position, up));
        }
        // A rolling solid ball accelerates at 5/7 g sin 10° ≈ 1.22 m/s².
        Assert.InRange(ball.Velocity.Z, 1.05f, 1.3f);
        Assert.InRange(MathF.Abs(ball.Velocity.X), 0f, 0.01f);
        // Half of 1.22 m/s² over one second is 0.61 along the slope, or about 0.60 in z.
        Assert.InRange(ball.Object.Position.Z, 0.5f, 0.7f);
        Assert.True(lowest > 0.45f - 0.02f, $"ball sank to {lowest} above the surface");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(10f)]
    [InlineData(25f)]
    public void Drag_DividesVelocityEveryStep(float drag)
    {
        var (rt, body) = Floating();
        body.drag = drag;
        body.Velocity = new Vector3(5, 0, 0);
        rt.Steps(20);
        // Each step divides by 1 + drag · step: drag 10 gives 5 / 1.1^20 ≈ 0.743. Dividing cannot
        // reverse the velocity, however large the drag is.
        float expected = 5f / MathF.Pow(1f + drag * PhysicsFixture.Step, 20);
        Assert.Equal(expected, body.Velocity.X, 3);
    }

    [Fact]
    public void ExitDrag_BringsRollingBallNearlyToRest()
    {
        RigidBody ball = null!;
        var rt = PhysicsFixture.Scene(rt =>
        {
            rt.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            ball = rt.Ball("Ball", new Vector3(0, 0.45f, 0));
        });
        ball.Velocity = new Vector3(5, 0, 0);
        rt.Steps(5);
        ball.drag = 10;
        rt.Seconds(1);
        Assert.True(ball.Velocity.Length() < 0.1f, $"still at {ball.Velocity.Length()} m/s");
        // Five steps at 5 m/s cover 0.25, and drag alone would allow about 0.5 more; the ball's
        // spin carries it somewhat further.
        Assert.InRange(ball.Object.Position.X, 0.5f, 1.5f);
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.05f)]          // 10 N / 2 kg over 0.01 s
    [InlineData(ForceMode.Acceleration, 0.1f)]    // 10 m/s² over 0.01 s
    [InlineData(ForceMode.Impulse, 5f)]           // 10 N·s / 2 kg
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void AddForce_ChangesVelocityByMode_InTheNextStep(ForceMode mode, float expected)
    {
        // Mass 2 separates the modes that divide by mass from those that do not; with mass 1,
        // Force and Acceleration would both give 0.1.
        var (rt, body) = Floating(mass: 2f);
        body.AddForce(new Vector3(10, 0, 0), mode);
        rt.Steps(1);
        Assert.Equal(expected, body.Velocity.X, 4);
        rt.Steps(3);
        Assert.Equal(expected, body.Velocity.X, 4); // applied once, not again
    }

    private sealed class Thruster : Component
    {
        public Vector3 force;
        /// <summary>
        /// Called without a mode, this acts as a force: 4 / 2 · 0.01 adds 0.02 m/s per step. It is
        /// repeated every step because an added force lasts for one step only.
        /// </summary>
        protected internal override void OnPhysicsStep() => GetComponent<RigidBody>()!.AddForce(force);
    }

    [Fact]
    public void ContinuousForce_AddedEveryStep_Accelerates()
    {
        var (rt, body) = Floating(mass: 2f);
        body.Object.AddComponent<Thruster>().force = new Vector3(0, 0, 4);
        rt.Seconds(1);
        Assert.Equal(2f, body.Velocity.Z, 3); // 4 N / 2 kg for 1 s
    }

    [Fact]
    public void Kinematic_SwitchedOnWhileFalling_StopsAndIgnoresForces()
    {
        RigidBody ball = null!;
        var rt = PhysicsFixture.Scene(rt => ball = rt.Ball("Ball", new Vector3(0, 5, 0)));
        rt.Steps(20);
        Assert.True(ball.Velocity.Y < -1f);
        ball.isKinematic = true;
        rt.Steps(1);
        // Taken one step after the switch, as the reference for an exact comparison: neither
        // force, explosion nor assigned velocity may shift the body at all.
        var held = ball.Object.Position;
        ball.AddForce(new Vector3(0, 1000, 0));
        ball.AddExplosionForce(10000, held + Vector3.UnitX, 4, 3);
        ball.Velocity = new Vector3(3, 3, 3);
        rt.Steps(50);
        Assert.Equal(held, ball.Object.Position);
        Assert.Equal(Vector3.Zero, ball.Velocity);
    }

    [Fact]
    public void Kinematic_FollowsItsObject_AndPushesWhatItMeets()
    {
        RigidBody pusher = null!, ball = null!;
        var rt = PhysicsFixture.Scene(rt =>
        {
            rt.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            var obj = rt.Box("Pusher", new Vector3(-2, 0.5f, 0), new Vector3(1, 1, 3));
            pusher = obj.AddComponent<RigidBody>();
            pusher.isKinematic = true;
            ball = rt.Ball("Ball", new Vector3(0, 0.45f, 0), tag: "Untagged");
        });
        for (int i = 0; i < 100; i++)
        {
            pusher.Object.Position += new Vector3(0.02f, 0, 0); // 2 units per second
            rt.Steps(1);
        }
        Assert.Equal(0f, pusher.Object.Position.X, 4);
        // The pusher's centre ends at 0 and its front face at 0.5, so a ball of radius 0.45 has to
        // be at about 0.95 or beyond.
        Assert.True(ball.Object.Position.X > 0.9f, $"ball at {ball.Object.Position.X}");
    }

    [Fact]
    public void Constraints_FrozenAxesHold_AndAssigningReplacesThem()
    {
        RigidBody ball = null!;
        var rt = PhysicsFixture.Scene(rt => ball = rt.Ball("Ball", new Vector3(0, 5, 0), tag: "Untagged"));
        ball.constraints = Freeze.PositionY;
        ball.Velocity = new Vector3(1, 2, 1);
        rt.Steps(30);
        Assert.Equal(5f, ball.Object.Position.Y, 4);
        Assert.True(ball.Object.Position.X > 0.2f);

        ball.constraints = Freeze.PositionX | Freeze.PositionZ;
        var p = ball.Object.Position;
        ball.AddForce(new Vector3(50, 0, 50), ForceMode.VelocityChange);
        rt.Steps(30);
        Assert.Equal(p.X, ball.Object.Position.X, 4);
        Assert.Equal(p.Z, ball.Object.Position.Z, 4);
        // A fall from rest for 0.3 s covers about 0.44, down to roughly 4.56.
        Assert.True(ball.Object.Position.Y < 4.8f, "y is free again and the body falls");
    }

    [Fact]
    public void Explosion_PushesUpAndAway_WeakerWithDistance_NothingBeyondRadius()
    {
        var bodies = new List<RigidBody>();
        var rt = PhysicsFixture.Scene(rt =>
        {
            foreach (float d in new[] { 1f, 2f, 3f, 5f })
            {
                var b = rt.Ball($"B{d}", new Vector3(d, 10, 0), radius: 0.2f, tag: "Untagged");
                b.useGravity = false;
                b.mass = 2f;
                bodies.Add(b);
            }
        });
        var centre = new Vector3(0, 10, 0);
        foreach (var b in bodies) b.AddExplosionForce(10000, centre, 4, 3);
        rt.Steps(1);
        for (int i = 0; i < 3; i++)
        {
            float d = i + 1;
            var v = bodies[i].Velocity;
            // The upward value 3 acts as if the blast came from 3 units below the centre, which
            // gives the direction (d, 3, 0).
            var dir = Vector3.Normalize(new Vector3(d, 3, 0));
            // The falloff uses the real distance d, not the one from the lowered centre: 1, 2 and
            // 3 units give 37.5, 25 and 12.5 m/s. The body at 5 lies beyond the radius of 4 and
            // gets nothing.
            float strength = 10000 * (1 - d / 4) / 2f * PhysicsFixture.Step;
            Assert.Equal(strength, v.Length(), 2);
            Assert.True(Vector3.Dot(Vector3.Normalize(v), dir) > 0.9999f, $"pushed along {v}");
        }
        Assert.True(bodies[0].Velocity.Length() > bodies[1].Velocity.Length());
        Assert.True(bodies[1].Velocity.Length() > bodies[2].Velocity.Length());
        Assert.Equal(Vector3.Zero, bodies[3].Velocity);
    }

    [Fact]
    public void MovingTheObject_TeleportsItsBody()
    {
        RigidBody ball = null!;
        var rt = PhysicsFixture.Scene(rt => ball = rt.Ball("Ball", new Vector3(0, 5, 0)));
        rt.Steps(10);
        ball.Object.Position = new Vector3(3, 8, 0);
        rt.Steps(1);
        Assert.Equal(3f, ball.Object.Position.X, 4);
        // One step of falling, even at the speed gained in the ten steps before, costs only about
        // 0.01, so y stays just under 8.
        Assert.InRange(ball.Object.Position.Y, 7.9f, 8f);
    }
}
