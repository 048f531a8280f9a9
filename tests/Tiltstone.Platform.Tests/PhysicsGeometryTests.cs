/*
 * Runs balls against tilting, moving and still geometry, and checks that they do not sink in, pass
 * through or catch on seams. Each test builds a scene through PhysicsFixture, advances it with
 * Steps, Seconds or Frame, and compares positions and velocities with limits worked out from the
 * scene's sizes. Three small components move the scenery: Tilt on physics steps, Carry on physics
 * steps or late frames, and Lift on frames. Where a brief dip or hop matters, the extreme is
 * gathered after every step, since the final pose would no longer show it.
 */
using Tiltstone.Platform.Animation;
using System.Numerics;
using Tiltstone.Platform.Physics;

namespace Tiltstone.Platform.Tests;

/// <summary>
/// Floors here have their top face at y = 0 in their own space, so a resting ball's centre sits one
/// radius above it: 0.45 unless a test passes another radius. The limits below are sums of such
/// sizes plus a small allowance for contact overlap.
/// </summary>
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
            // The largest turn allowed in this step. Clamping the remaining difference to it makes
            // the last turn land exactly on the target instead of overshooting: at 20 degrees per
            // second a target of 10 is reached after 0.5 s, and from then on the difference is
            // zero.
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
        // Starts at the largest float so that the first measured height replaces it.
        float lowest = float.MaxValue;
        for (int i = 0; i < 100; i++)
        {
            rt.Steps(1);
            // The board turns about the world origin and its top passes through that point, so
            // projecting the ball's position onto the board's up direction gives the centre's
            // height above the tilted surface. World Y would mix in the slope.
            float height = Vector3.Dot(ball.Object.Position, env.Up);
            lowest = MathF.Min(lowest, height);
        }
        // The slabs have no RigidBody component, so the engine body that carries them is
        // recognised by a PhysicsBody tag whose Component is null.
        var carrier = rt.Physics.Engine.RigidBodies.ToArray().First(b => b.Tag is PhysicsBody { Component: null });
        float error = Quaternion.Dot(PhysicsBody.ToNum(carrier.Orientation), env.Rotation);
        // A quaternion and its negative describe the same rotation, hence the absolute value. A
        // dot of 0.999999 corresponds to about 0.16 degrees between the two poses.
        Assert.True(MathF.Abs(error) > 0.999999f, $"carrier off its object's rotation: dot {error}");
        Assert.True(lowest > 0.45f - 0.025f, $"ball sank to {lowest}");
        // A positive turn about x lowers the +z side, so downhill is +z.
        Assert.True(ball.Velocity.Z > 0.3f, "rolls downhill once tilted");
    }

    [Fact]
    public void BallSpawnedOnTheBoard_WhileItIsAlreadyTilting_StaysOnTheFloor()
    {
        // A reload with the finger still on the pad: the board turns from the very first step, at the
        // tilt controller's starting rate, under a ball that is a child of a spawn point far from the pivot.
        RigidBody ball = null!;
        SceneObject env = null!;
        var rt = PhysicsFixture.Scene(rt =>
        {
            env = rt.CreateObject("Environment");
            var tilt = env.AddComponent<Tilt>();
            tilt.target = 10f;
            // At 50 degrees per second (0.87 rad/s) the board 8 units from the pivot moves at
            // about 7 units per second, and on the -z side it moves up into the ball. The full 10
            // degrees take only 0.2 s.
            tilt.degreesPerSecond = 50f;
            rt.Box("Floor", new Vector3(0, -0.15f, 0), new Vector3(4, 0.3f, 20), env);
            var spawn = rt.CreateObject("SpawnPoint", env);
            spawn.LocalPosition = new Vector3(0, 0, -8f);
            var obj = rt.CreateObject("Ball", spawn);
            obj.Tag = "Player";
            // Equal to the radius, so the ball starts just touching the floor top, with no gap to
            // hide a late contact.
            obj.LocalPosition = new Vector3(0, 0.3f, 0);
            obj.AddComponent<SphereCollider>().radius = 0.3f;
            ball = obj.AddComponent<RigidBody>();
        });
        float lowest = float.MaxValue;
        for (int i = 0; i < 30; i++)
        {
            rt.Steps(1);
            // In the board's own space the floor top stays at y = 0 however far it has turned, so
            // Y is directly the height of the ball's centre.
            lowest = MathF.Min(lowest, env.InverseTransformPoint(ball.Object.Position).Y);
        }
        Assert.True(lowest > 0.3f - 0.015f, $"ball centre {lowest} above the floor top (radius 0.3)");
    }

    /// <summary>Moves and turns its object a little every physics step or every late frame, like an animation.</summary>
    private sealed class Carry : Component
    {
        /// <summary>
        /// Chooses which callback moves the object: false moves it in the physics step, true in the
        /// late frame. Exactly one of the two acts.
        /// </summary>
        public bool late;
        private int n;
        private void Move()
        {
            n++;
            // The pose is computed from the call count rather than added to the last pose, so
            // after n calls it is 0.05 n along x and 2 n degrees about y.
            Object.LocalPosition = new Vector3(0.05f * n, 0, 0);
            Object.LocalRotation = MathX.Euler(0, 2f * n, 0);
        }
        protected internal override void OnPhysicsStep() { if (!late) Move(); }
        protected internal override void OnLateFrame() { if (late) Move(); }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DynamicBodyUnderAMovingParent_FallsInWorldSpace_AndItsObjectShowsWhereItIs(bool parentMovesLate)
    {
        RigidBody ball = null!;
        SceneObject parent = null!;
        var rt = PhysicsFixture.Scene(rt =>
        {
            parent = rt.CreateObject("Platform");
            parent.AddComponent<Carry>().late = parentMovesLate;
            // The test marks the parent itself, because Carry does not do so, unlike Lift.
            rt.Physics.MarkMoving(parent);
            var obj = rt.CreateObject("Ball", parent);
            obj.LocalPosition = new Vector3(0, 5, 3);
            obj.AddComponent<SphereCollider>().radius = 0.3f;
            ball = obj.AddComponent<RigidBody>();
        });
        // Until its first step the body is placed by its object, so it starts where its parent has taken it.
        rt.Steps(1);
        // A parent that moves late has not moved yet when the first step places the body, so the
        // untouched offset is expected. Otherwise the parent has already made its first move, and
        // its current pose carries the offset into world space.
        var start = parentMovesLate ? new Vector3(0, 5, 3) : parent.TransformPoint(new Vector3(0, 5, 3));
        Assert.True(Vector3.Distance(ball.Body!.GetPosition(), start) < 0.01f, $"started at {ball.Body.GetPosition()}, not {start}");
        for (int i = 0; i < 40; i++)
        {
            var before = ball.Object.Position;
            rt.Frame(1f / 60f);
            var p = ball.Object.Position;
            // The parent keeps sliding and turning during these frames, so an object that simply
            // followed its parent would shift in x and z here.
            Assert.True(MathF.Abs(p.X - before.X) < 1e-4f && MathF.Abs(p.Z - before.Z) < 1e-4f,
                $"frame {i}: moved sideways from {before} to {p}");
            // Equal heights are accepted, so a frame that runs no physics step passes.
            Assert.True(p.Y <= before.Y, $"frame {i}: rose from {before.Y} to {p.Y}");
            Assert.True(Vector3.Distance(p, ball.Body!.GetPosition()) < 1e-4f, $"frame {i}: drawn at {p}, simulated at {ball.Body.GetPosition()}");
        }
        // Free fall from rest gives a speed of g times the elapsed time. The margin of 0.1 equals
        // about 0.01 s of falling.
        Assert.InRange(ball.Velocity.Y, -9.81f * rt.Time.Now - 0.1f, -9.81f * rt.Time.Now + 0.1f);
        Assert.True(MathF.Abs(ball.Velocity.X) + MathF.Abs(ball.Velocity.Z) < 1e-4f, $"picked up {ball.Velocity}");
    }

    /// <summary>Lifts its object by a height over a duration once <see cref="open"/> is set; moves it back when cleared.</summary>
    private sealed class Lift : Component
    {
        public bool open;
        public float height = 2f, duration = 0.5f;
        private float t;
        private Vector3 closed;
        /// <summary>
        /// The closed pose has to be read before the first OnFrame, which writes every position as
        /// an offset from it.
        /// </summary>
        protected internal override void OnSceneStart() { closed = Object.LocalPosition; Runtime.Physics.MarkMoving(Object); }
        protected internal override void OnFrame()
        {
            // Progress in seconds, held between 0 and duration, so clearing the flag halfway turns
            // back from the present height without a jump. The duration divides below and must be
            // above zero.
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
        // The panel's near face is at 3 - 0.1 = 2.9, so a ball of radius 0.45 stops with its
        // centre at 2.45, plus 0.02 of allowed overlap. The lower bound shows that it really got
        // to the door; unhindered it could cover up to 6 units.
        Assert.InRange(ball.Object.Position.X, 2f, 3f - 0.1f - 0.45f + 0.02f);
        door.open = true;
        // Longer than the 0.5 s lift, after which the panel's lower edge is at y = 2, well above
        // the ball's top at 0.9.
        rt.Seconds(0.6f);
        // The door has taken the ball's speed, so it needs a new push.
        ball.Velocity = new Vector3(4, 0, 0);
        rt.Seconds(1.5f);
        Assert.True(ball.Object.Position.X > 4f, $"ball at {ball.Object.Position.X}");
    }

    [Fact]
    public void DoorOpenedByItsAnimationController_BlocksTheBall_ThenLetsItPass()
    {
        RigidBody ball = null!;
        AnimationController anim = null!;
        var rt = PhysicsFixture.Scene(rt =>
        {
            var env = rt.CreateObject("Environment");
            rt.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), env);
            var door = rt.CreateObject("Door", env);
            door.LocalPosition = new Vector3(3, 0, 0);
            rt.Box("Panel", new Vector3(0, 1, 0), new Vector3(0.2f, 2, 4), door);
            // Builds a half-second clip that moves the child named Panel between two local
            // heights. The keys leave x and z at zero; the door object above it supplies x = 3.
            AnimClip Slide(string name, float from, float to) => new()
            {
                name = name,
                tracks = { new() { path = "Panel", keys = { new() { time = 0, value = new Vector3(0, from, 0) }, new() { time = 0.5f, value = new Vector3(0, to, 0) } } } },
            };
            anim = (AnimationController)door.AddComponent(new AnimationController
            {
                parameters = { new() { name = "open", kind = ParameterKind.Bool } },
                states =
                {
                    new() { name = "Closed", clip = "closed", transitions = { new() { to = "Open", conditions = { new() { parameter = "open" } } } } },
                    new() { name = "Open", clip = "open" },
                },
                clips = { Slide("closed", 1, 1), Slide("open", 1, -1.2f) },
            });
            ball = rt.Ball("Ball", new Vector3(0, 0.45f, 0));
        });
        rt.Steps(2);
        ball.Velocity = new Vector3(4, 0, 0);
        rt.Seconds(1.5f);
        Assert.InRange(ball.Object.Position.X, 2f, 3f - 0.1f - 0.45f + 0.02f);
        // The controller takes the transition from Closed to Open on this parameter. The 0.8 s
        // that follow leave time beyond the 0.5 s clip.
        anim.SetBool("open", true);
        rt.Seconds(0.8f);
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
            // The spike's top starts level with the floor, so the ball rests on it before it
            // moves. It then rises 1 unit in 0.5 s.
            spike = rt.Box("Spike", new Vector3(0, -0.5f, 0), new Vector3(1, 1, 1), env).AddComponent<Lift>();
            spike.height = 1f;
            ball = rt.Ball("Ball", new Vector3(0, 0.45f, 0));
        });
        rt.Steps(20);
        spike.open = true;
        float lowest = float.MaxValue;
        // Subtracting the spike's centre and its half height of 0.5 leaves the height of the
        // ball's centre above the spike's top.
        for (int i = 0; i < 40; i++) { rt.Steps(1); lowest = MathF.Min(lowest, ball.Object.Position.Y - spike.Object.Position.Y - 0.5f); }
        rt.Seconds(1.5f); // thrown a little when the spike stops, then settles on top
        Assert.True(lowest > 0.45f - 0.06f, $"spike went {0.45f - lowest} into the ball");
        // The raised top is at y = 1, so a settled ball has its centre near 1.45.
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
            // Only the third case turns this on. At speed 60 a ball of radius 0.1 covers the
            // wall's thickness plus its own diameter, 0.4 in all, in under 7 ms.
            ball.continuousCollision = swept;
        });
        rt.Steps(2);
        ball.Velocity = new Vector3(speed, 0, 0);
        float furthest = 0;
        // The furthest point is kept because a ball may bounce back, and its last position alone
        // would say little.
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
        // Rolling without slipping towards +x needs a turn about -z of speed over radius, for
        // example 22.2 rad/s at speed 10. Without it, friction would first spend forward speed on
        // spinning the ball up and upset the last check.
        ball.AngularVelocity = new Vector3(0, 0, -speed / 0.45f); // already rolling
        float maxUp = 0, maxHeight = 0;
        // Stops at x = 25, before the floor ends at x = 30, so falling off the edge cannot enter
        // the measurements.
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
