using System.Numerics;
using Tiltstone.Platform.Physics;

namespace Tiltstone.Platform.Tests;

public class PhysicsGeometryTests
{
    /// <summary>Turns its object about x towards a target angle at a bounded rate, every physics step, like the tilt controller.</summary>
    private sealed class Tilt : Component
    {
        public float target;
        public float degreesPerSecond = 20f;
        private float angle;
        protected internal override void OnPhysicsStep()
        {
            float stepMax = degreesPerSecond * Time.DeltaTime;
            angle += Math.Clamp(target - angle, -stepMax, stepMax);
            Object.Rotation = MathX.Euler(angle, 0, 0);
        }
    }

    [Fact]
    public void TiltingBoard_CarriesTheBallOnItsSurface_AndLandsOnTheTargetPose()
    {
        RigidBody ball = null!;
        SceneObject env = null!;
        var rt = PhysicsFixture.Scene(rt =>
        {
            env = rt.CreateObject("Environment");
            env.AddComponent<Tilt>().target = 10f;
            rt.Floor(env, 6, 6);
            ball = rt.Ball("Ball", new Vector3(0, 0.45f, -1f));
        });
        float lowest = float.MaxValue;
        for (int i = 0; i < 100; i++)
        {
            rt.Steps(1);
            float height = Vector3.Dot(ball.Object.Position, env.Up);
            lowest = MathF.Min(lowest, height);
        }
        var carrier = rt.Physics.Engine.RigidBodies.ToArray().First(b => b.Tag is PhysicsBody { Component: null });
        float error = Quaternion.Dot(PhysicsBody.ToNum(carrier.Orientation), env.Rotation);
        Assert.True(MathF.Abs(error) > 0.999999f, $"carrier off its object's rotation: dot {error}");
        Assert.True(lowest > 0.45f - 0.025f, $"ball sank to {lowest}");
        Assert.True(ball.Velocity.Z > 0.3f, "rolls downhill once tilted");
    }

    /// <summary>Lifts its object by a height over a duration once <see cref="open"/> is set; moves it back when cleared.</summary>
    private sealed class Lift : Component
    {
        public bool open;
        public float height = 2f, duration = 0.5f;
        private float t;
        private Vector3 closed;
        protected internal override void OnSceneStart() { closed = Object.LocalPosition; Runtime.Physics.MarkMoving(Object); }
        protected internal override void OnFrame()
        {
            t = Math.Clamp(t + (open ? Time.DeltaTime : -Time.DeltaTime), 0, duration);
            Object.LocalPosition = closed + new Vector3(0, height * t / duration, 0);
        }
    }

    [Fact]
    public void AnimatedDoor_BlocksTheBall_ThenLetsItPass()
    {
        RigidBody ball = null!;
        Lift door = null!;
        var rt = PhysicsFixture.Scene(rt =>
        {
            var env = rt.CreateObject("Environment");
            rt.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), env);
            var gate = rt.CreateObject("Door", env);
            gate.LocalPosition = new Vector3(3, 0, 0);
            door = rt.Box("Panel", new Vector3(0, 1, 0), new Vector3(0.2f, 2, 4), gate).AddComponent<Lift>();
            ball = rt.Ball("Ball", new Vector3(0, 0.45f, 0));
        });
        rt.Steps(2);
        ball.Velocity = new Vector3(4, 0, 0);
        rt.Seconds(1.5f);
        Assert.InRange(ball.Object.Position.X, 2f, 3f - 0.1f - 0.45f + 0.02f);
        door.open = true;
        rt.Seconds(0.6f);
        ball.Velocity = new Vector3(4, 0, 0);
        rt.Seconds(1.5f);
        Assert.True(ball.Object.Position.X > 4f, $"ball at {ball.Object.Position.X}");
    }

    [Fact]
    public void RisingSpike_LiftsTheBallResting_OnIt()
    {
        RigidBody ball = null!;
        Lift spike = null!;
        var rt = PhysicsFixture.Scene(rt =>
        {
            var env = rt.CreateObject("Environment");
            rt.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), env);
            spike = rt.Box("Spike", new Vector3(0, -0.5f, 0), new Vector3(1, 1, 1), env).AddComponent<Lift>();
            spike.height = 1f;
            ball = rt.Ball("Ball", new Vector3(0, 0.45f, 0));
        });
        rt.Steps(20);
        spike.open = true;
        float lowest = float.MaxValue;
        for (int i = 0; i < 40; i++) { rt.Steps(1); lowest = MathF.Min(lowest, ball.Object.Position.Y - spike.Object.Position.Y - 0.5f); }
        rt.Seconds(1.5f); // thrown a little when the spike stops, then settles on top
        Assert.True(lowest > 0.45f - 0.06f, $"spike went {0.45f - lowest} into the ball");
        Assert.InRange(ball.Object.Position.Y, 1.42f, 1.46f);
    }

    [Theory]
    [InlineData(0.45f, 10f, false)]
    [InlineData(0.2f, 10f, false)]
    [InlineData(0.1f, 60f, true)]
    public void FastBall_DoesNotTunnelThroughAThinWall(float radius, float speed, bool swept)
    {
        RigidBody ball = null!;
        var rt = PhysicsFixture.Scene(rt =>
        {
            var env = rt.CreateObject("Environment");
            rt.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), env);
            rt.Box("Wall", new Vector3(3, 1, 0), new Vector3(0.2f, 2, 4), env);
            ball = rt.Ball("Ball", new Vector3(0, radius, 0), radius);
            ball.continuousCollision = swept;
        });
        rt.Steps(2);
        ball.Velocity = new Vector3(speed, 0, 0);
        float furthest = 0;
        for (int i = 0; i < 100; i++) { rt.Steps(1); furthest = MathF.Max(furthest, ball.Object.Position.X); }
        Assert.True(furthest < 3f - 0.1f - radius + 0.03f, $"ball reached x = {furthest}");
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(5f)]
    [InlineData(10f)]
    public void BallRollingOverARowOfSlabs_DoesNotBumpAtTheSeams(float speed)
    {
        RigidBody ball = null!;
        var rt = PhysicsFixture.Scene(rt =>
        {
            var env = rt.CreateObject("Environment");
            rt.Floor(env, 30, 3);
            ball = rt.Ball("Ball", new Vector3(-25, 0.44f, 0));
        });
        rt.Steps(30);
        ball.Velocity = new Vector3(speed, 0, 0);
        ball.AngularVelocity = new Vector3(0, 0, -speed / 0.45f); // already rolling
        float maxUp = 0, maxHeight = 0;
        for (int i = 0; i < 300 && ball.Object.Position.X < 25; i++)
        {
            rt.Steps(1);
            maxUp = MathF.Max(maxUp, ball.Velocity.Y);
            maxHeight = MathF.Max(maxHeight, ball.Object.Position.Y);
        }
        Assert.True(maxUp < 0.05f, $"vertical speed spiked to {maxUp}");
        Assert.True(maxHeight < 0.46f, $"hopped to {maxHeight}");
        Assert.True(ball.Velocity.X > speed * 0.9f, $"slowed to {ball.Velocity.X}");
    }

    [Fact]
    public void BallResting_JustUphillOfASeam_RollsOverIt()
    {
        RigidBody ball = null!;
        var rt = PhysicsFixture.Scene(rt =>
        {
            var env = rt.CreateObject("Environment");
            env.Rotation = MathX.Euler(0, 0, -5); // +x is downhill
            rt.Floor(env, 4, 1);
            // The seam between the two middle slabs is at x = 0.
            ball = rt.Ball("Ball", Vector3.Transform(new Vector3(-0.05f, 0.44f, 0), env.Rotation));
        });
        rt.Seconds(1);
        // Free rolling at 5/7 g sin 5° covers about 0.3 in a second.
        Assert.True(ball.Object.Position.X > 0.2f, $"stuck at {ball.Object.Position.X}");
    }
}
