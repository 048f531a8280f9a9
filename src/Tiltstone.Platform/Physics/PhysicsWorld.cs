using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tiltstone.Platform.Physics;

/// <summary>
/// The runtime's physics world: one deterministic, single-threaded engine world stepped by the frame loop.
/// <para>
/// Bodies and geometry. A <see cref="RigidBody"/> carries the colliders of its object and of children
/// without a body of their own. Colliders with no body anywhere up are level geometry, carried by one
/// kinematic body per anchor: the nearest ancestor marked as moving (<see cref="MarkMoving"/>; animation
/// controllers mark what they animate) or else the root object. Carriers and kinematic bodies are driven
/// by velocity towards their object's pose every step, so the tilting board carries the ball and doors
/// push it. Moving bodies write their pose back to their objects after every step, and again at the end
/// of a frame's update if a moving parent took their object along: a body simulates in world space and is
/// never carried by its parent. A new body starts where its object is at its first step.
/// </para>
/// <para>
/// Callback delivery, after each world step:
/// <list type="number">
/// <item>Trigger events. A trigger reports a solid collider of another body when their shapes overlap
/// and at least one of the two belongs to a non-kinematic <see cref="RigidBody"/>. Enter comes in the
/// first step of an overlap, stay in every later step while it lasts, exit in the first step in which
/// it no longer holds: the shapes parted, either side was deactivated, disabled or removed, or the body
/// turned kinematic. Exits of triggers that went away come first, then triggers in registration order,
/// each with the colliders it reports in registration order.</item>
/// <item>Contact begins, once per touching pair of solid colliders, again after they separate, ordered by
/// the registration order of the pair.</item>
/// </list>
/// Each event goes to the enabled components of the objects on both sides: the collider's object and,
/// when the collider sits on a child, the object of its body. Trigger callbacks get the collider of the
/// other side. Components may change anything from a callback; changes to bodies take effect next step.
/// </para>
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>Gravity, world units per second², pointing down.</summary>
    public const float GravityAcceleration = 9.81f;

    private readonly Runtime runtime;
    private readonly World world;
    private readonly SeamFilter filter;
    private readonly List<Collider> colliders = new();
    private readonly List<PhysicsBody> bodies = new();
    // Lookup only: never iterated, so hashing order cannot leak into the simulation.
    private readonly Dictionary<SceneObject, PhysicsBody> carriers = new();
    private readonly Dictionary<ulong, ShapeInfo> shapes = new();
    private readonly HashSet<SceneObject> moving = new();
    private readonly HashSet<(ulong, ulong)> contactKeys = new();
    private readonly List<(ulong, ulong)> contactQueue = new();
    private readonly List<(Collider Trigger, Collider[] Inside)> retired = new();
    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly List<Collider> current = new();
    private readonly List<PhysicsEvent> events = new();
    private readonly List<SeamBox> seamBoxes = new();
    private long nextSeq;
    private bool topologyDirty;
    private bool seamsDirty;

    internal PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        world = new World
        {
            SolveMode = SolveMode.Deterministic,
            Gravity = new JVector(0f, -GravityAcceleration, 0f),
        };
        filter = new SeamFilter(shapes);
        // No triangle meshes in this game, so the default triangle-edge filter has nothing to do.
        world.BroadPhaseFilter = filter;
        world.NarrowPhaseFilter = filter;
    }

    /// <summary>The engine world, for tests and diagnostics.</summary>
    internal World Engine => world;

    internal int BodyCount => bodies.Count;

    /// <summary>
    /// Marks an object whose pose changes relative to its parent (animated, or moved by a component):
    /// the level geometry on it and below it gets its own carrier that follows it.
    /// </summary>
    public void MarkMoving(SceneObject obj)
    {
        if (moving.Add(obj)) topologyDirty = true;
    }

    // ---------------------------------------------------------------- registration

    internal void Register(Collider c)
    {
        if (c.Registered) return;
        c.Registered = true;
        c.Seq = nextSeq++;
        colliders.Add(c);
        topologyDirty = true;
    }

    internal void Unregister(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        colliders.Remove(c);
        if (c.Home != null)
        {
            c.Home.Members.Remove(c);
            c.Home.ShapesDirty = true;
            c.Home = null;
        }
        if (c.Inside.Count > 0)
        {
            retired.Add((c, c.Inside.ToArray()));
            c.Inside.Clear();
        }
        topologyDirty = true;
    }

    internal void ShapeChanged(Collider c)
    {
        if (c.Home != null) c.Home.ShapesDirty = true;
    }

    internal void Register(RigidBody rb)
    {
        if (rb.Body != null) return;
        var obj = rb.Object;
        var jb = world.CreateRigidBody();
        var pb = new PhysicsBody(jb, obj, rb);
        jb.Position = PhysicsBody.ToJ(obj.Position);
        jb.Orientation = PhysicsBody.ToJ(obj.Rotation);
        pb.WrittenLocalPosition = obj.LocalPosition;
        pb.WrittenLocalRotation = obj.LocalRotation;
        if (rb.isKinematic)
        {
            jb.MotionType = MotionType.Kinematic;
            pb.AppliedKinematic = true;
        }
        else
        {
            jb.Velocity = PhysicsBody.ToJ(rb.StoredVelocity);
            jb.AngularVelocity = PhysicsBody.ToJ(rb.StoredAngularVelocity);
            pb.NeedsGravityKick = true;
        }
        Listen(jb);
        rb.Body = pb;
        rb.ClearPending();
        bodies.Add(pb);
        topologyDirty = true;
    }

    internal void Unregister(RigidBody rb)
    {
        var pb = rb.Body;
        if (pb == null) return;
        rb.Body = null;
        rb.ClearPending();
        // A body that comes back starts at rest.
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        foreach (var c in pb.Members) c.Home = null;
        pb.Members.Clear();
        Dispose(pb);
        topologyDirty = true;
    }

    private PhysicsBody Carrier(SceneObject anchor)
    {
        if (carriers.TryGetValue(anchor, out var pb)) return pb;
        var jb = world.CreateRigidBody();
        jb.MotionType = MotionType.Kinematic;
        jb.Position = PhysicsBody.ToJ(anchor.Position);
        jb.Orientation = PhysicsBody.ToJ(anchor.Rotation);
        pb = new PhysicsBody(jb, anchor, null) { AppliedKinematic = true };
        Listen(jb);
        carriers.Add(anchor, pb);
        bodies.Add(pb);
        return pb;
    }

    private void Listen(JBody jb) => jb.BeginCollide += arbiter =>
    {
        ref var data = ref arbiter.Handle.Data;
        var key = (data.Key.Key1, data.Key.Key2);
        if (contactKeys.Add(key)) contactQueue.Add(key);
    };

    private void Dispose(PhysicsBody pb)
    {
        foreach (var s in pb.Jb.Shapes) shapes.Remove(s.ShapeId);
        if (pb.Component == null) carriers.Remove(pb.Object);
        bodies.Remove(pb);
        pb.Removed = true;
        world.Remove(pb.Jb);
        seamsDirty = true;
    }

    // ---------------------------------------------------------------- stepping

    internal void Step(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        if (topologyDirty) Rehome();
        SyncMotionTypes();
        foreach (var pb in bodies) if (pb.ShapesDirty) Rebuild(pb);
        if (seamsDirty) FindSeams();
        foreach (var pb in bodies)
        {
            if (pb.AppliedKinematic) Drive(pb, dt);
            else PrepareDynamic(pb, dt);
        }
        WakeCarried();

        contactQueue.Clear();
        contactKeys.Clear();
        world.Step(dt, multiThread: false);

        foreach (var pb in bodies)
        {
            if (pb.AppliedKinematic) continue;
            var obj = pb.Object;
            obj.Position = PhysicsBody.ToNum(pb.Jb.Position);
            obj.Rotation = PhysicsBody.ToNum(pb.Jb.Orientation);
            pb.WrittenLocalPosition = obj.LocalPosition;
            pb.WrittenLocalRotation = obj.LocalRotation;
        }

        CollectTriggerEvents();
        CollectContactEvents();
        Deliver();
    }

    /// <summary>
    /// Puts the objects of moving bodies back on their bodies after a parent moved them along (an animation
    /// or a component moving the parent outside the physics step), so they are drawn and read where they are
    /// simulated. Objects moved themselves since the last step keep their pose: the next step teleports the body.
    /// </summary>
    internal void FollowBodies()
    {
        foreach (var pb in bodies)
        {
            if (pb.AppliedKinematic || pb.Fresh) continue;
            var obj = pb.Object;
            if (obj.Parent == null || obj.LocalPosition != pb.WrittenLocalPosition || obj.LocalRotation != pb.WrittenLocalRotation) continue;
            Vector3 p = PhysicsBody.ToNum(pb.Jb.Position);
            Quaternion q = PhysicsBody.ToNum(pb.Jb.Orientation);
            if (obj.Position == p && obj.Rotation == q) continue;
            obj.Position = p;
            obj.Rotation = q;
            pb.WrittenLocalPosition = obj.LocalPosition;
            pb.WrittenLocalRotation = obj.LocalRotation;
        }
    }

    /// <summary>Gives every collider the body it belongs to now.</summary>
    private void Rehome()
    {
        topologyDirty = false;
        foreach (var c in colliders)
        {
            var home = FindHome(c);
            if (home == c.Home) continue;
            if (c.Home != null) { c.Home.Members.Remove(c); c.Home.ShapesDirty = true; }
            int i = home.Members.FindIndex(m => m.Seq > c.Seq);
            if (i < 0) home.Members.Add(c); else home.Members.Insert(i, c);
            home.ShapesDirty = true;
            c.Home = home;
        }
        for (int i = bodies.Count - 1; i >= 0; i--)
            if (bodies[i].Component == null && bodies[i].Members.Count == 0) Dispose(bodies[i]);
    }

    private PhysicsBody FindHome(Collider c)
    {
        for (var o = c.Object; o != null; o = o.Parent)
            foreach (var comp in o.Components)
                if (comp is RigidBody { Body: { } body }) return body;
        var anchor = c.Object;
        while (!moving.Contains(anchor) && anchor.Parent != null) anchor = anchor.Parent;
        return Carrier(anchor);
    }

    private void SyncMotionTypes()
    {
        foreach (var pb in bodies)
        {
            var rb = pb.Component;
            if (rb == null) continue;
            var jb = pb.Jb;
            if (rb.isKinematic != pb.AppliedKinematic)
            {
                pb.AppliedKinematic = rb.isKinematic;
                if (rb.isKinematic)
                {
                    jb.MotionType = MotionType.Kinematic;
                    jb.Velocity = JVector.Zero;
                    jb.AngularVelocity = JVector.Zero;
                    pb.AppliedNeverSleeps = null;
                    rb.ClearPending();
                }
                else
                {
                    jb.MotionType = MotionType.Dynamic;
                    pb.AppliedMass = float.NaN;
                    pb.NeedsGravityKick = true;
                    pb.WrittenLocalPosition = pb.Object.LocalPosition;
                    pb.WrittenLocalRotation = pb.Object.LocalRotation;
                }
            }
            if (!pb.AppliedKinematic && MassOf(rb) != pb.AppliedMass) pb.ShapesDirty = true;
        }
    }

    private static float MassOf(RigidBody rb) => rb.mass > 1e-4f ? rb.mass : 1e-4f;

    private void Rebuild(PhysicsBody pb)
    {
        pb.ShapesDirty = false;
        var jb = pb.Jb;
        foreach (var s in jb.Shapes) shapes.Remove(s.ShapeId);
        jb.ClearShapes(MassInertiaUpdateMode.Preserve);
        Collider? first = null;
        var triggers = new List<(Collider, RigidBodyShape)>();
        foreach (var c in pb.Members)
        {
            c.Shape = null;
            var shape = MakeShape(c, pb, out var seam);
            if (shape == null) continue;
            c.Shape = shape;
            if (c.isTrigger) { triggers.Add((c, shape)); continue; }
            jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            shapes[shape.ShapeId] = new ShapeInfo(c, pb) { Seam = seam };
            if (seam != null) seamsDirty = true;
            first ??= c;
        }
        if (!pb.AppliedKinematic)
        {
            float m = MassOf(pb.Component!);
            jb.SetMassInertia(m);
            pb.AppliedMass = m;
        }
        // Triggers are added after the mass so that they weigh nothing.
        foreach (var (c, shape) in triggers)
        {
            jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            shapes[shape.ShapeId] = new ShapeInfo(c, pb);
        }
        if (first != null)
        {
            jb.Friction = Math.Max(0f, first.friction);
            jb.Restitution = Math.Clamp(first.bounciness, 0f, 1f);
        }
    }

    /// <summary>The engine shape of a collider in its body's frame (the body's object pose, without its scale).</summary>
    private RigidBodyShape? MakeShape(Collider c, PhysicsBody pb, out SeamBox? seam)
    {
        seam = null;
        var o = c.Object;
        Quaternion toBody = Quaternion.Conjugate(pb.Object.Rotation);
        Vector3 bodyPos = pb.Object.Position;
        Vector3 origin = o.TransformPoint(c.center);
        Vector3 t = Vector3.Transform(origin - bodyPos, toBody);
        Vector3 ex = Vector3.Transform(o.TransformPoint(c.center + Vector3.UnitX) - origin, toBody);
        Vector3 ey = Vector3.Transform(o.TransformPoint(c.center + Vector3.UnitY) - origin, toBody);
        Vector3 ez = Vector3.Transform(o.TransformPoint(c.center + Vector3.UnitZ) - origin, toBody);
        Matrix4x4 linear = Rows(ex, ey, ez);

        RigidBodyShape baseShape;
        switch (c)
        {
            case BoxCollider box:
            {
                var size = new Vector3(Positive(box.size.X), Positive(box.size.Y), Positive(box.size.Z));
                baseShape = new BoxShape(PhysicsBody.ToJ(size));
                if (pb.Component == null)
                {
                    float lx = ex.Length(), ly = ey.Length(), lz = ez.Length();
                    if (lx > 0 && ly > 0 && lz > 0)
                        seam = new SeamBox
                        {
                            Center = t,
                            Rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(Rows(ex / lx, ey / ly, ez / lz))),
                            Half = new Vector3(lx * size.X, ly * size.Y, lz * size.Z) / 2f,
                        };
                }
                break;
            }
            case SphereCollider sphere:
                baseShape = new SphereShape(Positive(sphere.radius));
                break;
            case CapsuleCollider capsule:
            {
                float r = Positive(capsule.radius);
                baseShape = new CapsuleShape(r, Math.Max(0f, capsule.height - 2f * r));
                // The engine's capsule lies along y.
                Matrix4x4 axis = capsule.direction switch
                {
                    0 => Matrix4x4.CreateRotationZ(-MathF.PI / 2f),
                    2 => Matrix4x4.CreateRotationX(MathF.PI / 2f),
                    _ => Matrix4x4.Identity,
                };
                linear = axis * linear;
                break;
            }
            case ConvexCollider convex:
                if (convex.points.Count < 4)
                {
                    runtime.Log.Warn($"convex collider on '{o.Path}' needs at least 4 points");
                    return null;
                }
                baseShape = new PointCloudShape(convex.points.Select(p => PhysicsBody.ToJ(p)).ToList());
                break;
            default:
                return null;
        }

        if (t.LengthSquared() < 1e-12f && NearlyIdentity(linear)) return baseShape;
        var m = new JMatrix
        {
            // Row-vector rows of `linear` are the images of the axes: the engine's columns.
            M11 = linear.M11, M21 = linear.M12, M31 = linear.M13,
            M12 = linear.M21, M22 = linear.M22, M32 = linear.M23,
            M13 = linear.M31, M23 = linear.M32, M33 = linear.M33,
        };
        return new TransformedShape(baseShape, PhysicsBody.ToJ(t), m);
    }

    private static Matrix4x4 Rows(Vector3 x, Vector3 y, Vector3 z) =>
        new(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);

    private static bool NearlyIdentity(Matrix4x4 m)
    {
        const float e = 1e-6f;
        return MathF.Abs(m.M11 - 1) < e && MathF.Abs(m.M22 - 1) < e && MathF.Abs(m.M33 - 1) < e
            && MathF.Abs(m.M12) < e && MathF.Abs(m.M13) < e && MathF.Abs(m.M21) < e
            && MathF.Abs(m.M23) < e && MathF.Abs(m.M31) < e && MathF.Abs(m.M32) < e;
    }

    private static float Positive(float v) => Math.Max(MathF.Abs(v), 1e-4f);

    private void FindSeams()
    {
        seamsDirty = false;
        seamBoxes.Clear();
        foreach (var pb in bodies)
        {
            if (pb.Component != null) continue;
            Vector3 p = PhysicsBody.ToNum(pb.Jb.Position);
            Quaternion q = PhysicsBody.ToNum(pb.Jb.Orientation);
            foreach (var c in pb.Members)
            {
                if (c.Shape == null || !shapes.TryGetValue(c.Shape.ShapeId, out var info) || info.Seam == null) continue;
                info.Seam.WorldCenter = p + Vector3.Transform(info.Seam.Center, q);
                info.Seam.WorldRotation = q * info.Seam.Rotation;
                seamBoxes.Add(info.Seam);
            }
        }
        SeamFilter.FindNeighbours(seamBoxes);
    }

    /// <summary>Drives a kinematic body or carrier by velocity so that it lands on its object's pose at the end of the step.</summary>
    private static void Drive(PhysicsBody pb, float dt)
    {
        var jb = pb.Jb;
        Vector3 tp = pb.Object.Position;
        Quaternion tq = pb.Object.Rotation;
        if (!IsFinite(tp) || !float.IsFinite(tq.X + tq.Y + tq.Z + tq.W)) return;
        if (pb.Fresh)
        {
            pb.Fresh = false;
            jb.Position = PhysicsBody.ToJ(tp);
            jb.Orientation = PhysicsBody.ToJ(tq);
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            pb.DrivenMoving = false;
            return;
        }
        Vector3 v = (tp - PhysicsBody.ToNum(jb.Position)) / dt;
        Quaternion dq = tq * Quaternion.Conjugate(PhysicsBody.ToNum(jb.Orientation));
        if (dq.W < 0f) dq = -dq;
        Vector3 axis = new(dq.X, dq.Y, dq.Z);
        float s = axis.Length();
        Vector3 w = s > 1e-9f ? axis / s * (2f * MathF.Atan2(s, dq.W) / dt) : Vector3.Zero;
        jb.Velocity = PhysicsBody.ToJ(v);
        jb.AngularVelocity = PhysicsBody.ToJ(w);
        pb.DrivenMoving = v != Vector3.Zero || w != Vector3.Zero;
        // A resting carrier may sleep with what lies on it; moving wakes them all.
        if (pb.DrivenMoving && !jb.IsActive) jb.SetActivationState(true);
    }

    private void PrepareDynamic(PhysicsBody pb, float dt)
    {
        var rb = pb.Component!;
        var jb = pb.Jb;
        var obj = pb.Object;
        // A new body starts where its object is now: its parent may have moved since it registered (a board
        // that already tilts in the first step of a scene), and the parent's carrier is placed there too.
        if (pb.Fresh || obj.LocalPosition != pb.WrittenLocalPosition || obj.LocalRotation != pb.WrittenLocalRotation)
        {
            pb.Fresh = false;
            // A component moved the object: the body goes with it.
            jb.Position = PhysicsBody.ToJ(obj.Position);
            jb.Orientation = PhysicsBody.ToJ(obj.Rotation);
            pb.WrittenLocalPosition = obj.LocalPosition;
            pb.WrittenLocalRotation = obj.LocalRotation;
        }
        float drag = Math.Max(0f, rb.drag), angular = Math.Max(0f, rb.angularDrag);
        jb.Damping = (1f - 1f / (1f + drag * dt), 1f - 1f / (1f + angular * dt));
        jb.AffectedByGravity = rb.useGravity;
        if (rb.constraints != pb.AppliedConstraints)
        {
            pb.AppliedConstraints = rb.constraints;
            jb.AllowedMotion = Motion(rb.constraints);
        }
        bool player = obj.Tag == "Player";
        // A sleeping player swallows impulses and lets the board turn through it.
        // (The engine's getter overflows on TimeSpan.MaxValue, so the applied value is remembered here.)
        if (pb.AppliedNeverSleeps != player)
        {
            pb.AppliedNeverSleeps = player;
            jb.DeactivationTime = player ? TimeSpan.MaxValue : TimeSpan.FromSeconds(1);
        }
        if (jb.EnableCcd != rb.continuousCollision) jb.EnableCcd = rb.continuousCollision;

        float invMass = 1f / MassOf(rb);
        Vector3 dv = rb.PendingForce * (invMass * dt) + rb.PendingAcceleration * dt
                     + rb.PendingImpulse * invMass + rb.PendingVelocityChange;
        rb.ClearPending();
        // The engine gives a new or newly dynamic body no gravity in its first step.
        if (pb.NeedsGravityKick)
        {
            pb.NeedsGravityKick = false;
            if (rb.useGravity) dv.Y -= GravityAcceleration * dt;
        }
        if (dv == Vector3.Zero) return;
        if ((rb.constraints & Freeze.PositionX) != 0) dv.X = 0;
        if ((rb.constraints & Freeze.PositionY) != 0) dv.Y = 0;
        if ((rb.constraints & Freeze.PositionZ) != 0) dv.Z = 0;
        jb.Velocity += PhysicsBody.ToJ(dv);
        jb.SetActivationState(true);
    }

    private static MotionAxes Motion(Freeze f)
    {
        var m = MotionAxes.All;
        if ((f & Freeze.PositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((f & Freeze.PositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((f & Freeze.PositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((f & Freeze.Rotation) != 0) m &= ~MotionAxes.Angular;
        return m;
    }

    /// <summary>A sleeping body lying on moving geometry wakes up, or the board would turn through it.</summary>
    private static void WakeCarriedBody(PhysicsBody pb)
    {
        var jb = pb.Jb;
        foreach (var arbiter in jb.Contacts)
        {
            var other = arbiter.Body1 == jb ? arbiter.Body2 : arbiter.Body1;
            if (other.Tag is PhysicsBody { DrivenMoving: true })
            {
                jb.SetActivationState(true);
                return;
            }
        }
    }

    private void WakeCarried()
    {
        foreach (var pb in bodies)
            if (!pb.AppliedKinematic && !pb.Jb.IsActive) WakeCarriedBody(pb);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ---------------------------------------------------------------- callbacks

    private enum EventKind { Enter, Stay, Exit, Contact }

    private readonly record struct PhysicsEvent(EventKind Kind, Collider A, SceneObject? ABody, Collider B, SceneObject? BBody, Vector3 Point, Vector3 Normal);

    private static SceneObject? BodyObject(Collider c)
    {
        var obj = c.Home?.Component?.Object;
        return obj == c.Object ? null : obj;
    }

    private void CollectTriggerEvents()
    {
        events.Clear();
        foreach (var (trigger, inside) in retired)
            foreach (var other in inside)
                events.Add(new PhysicsEvent(EventKind.Exit, trigger, null, other, BodyObject(other), default, default));
        retired.Clear();

        foreach (var t in colliders)
        {
            if (!t.isTrigger) continue;
            current.Clear();
            if (t.Shape != null && t.Home != null && shapes.ContainsKey(t.Shape.ShapeId))
            {
                var ts = t.Shape;
                var tb = ts.RigidBody;
                candidates.Clear();
                var box = ts.WorldBoundingBox;
                world.DynamicTree.Query(candidates, box);
                foreach (var proxy in candidates)
                {
                    if (proxy is not RigidBodyShape os || !shapes.TryGetValue(os.ShapeId, out var info)) continue;
                    var o = info.Collider;
                    if (o.isTrigger || info.Home == t.Home || !(info.Home.IsDynamic || t.Home.IsDynamic)) continue;
                    var ob = os.RigidBody;
                    if (NarrowPhase.Overlap(ts, os, tb.Orientation, ob.Orientation, tb.Position, ob.Position))
                        current.Add(o);
                }
                current.Sort((a, b) => a.Seq.CompareTo(b.Seq));
            }
            var before = t.Inside;
            int i = 0, j = 0;
            while (i < before.Count || j < current.Count)
            {
                if (j >= current.Count || (i < before.Count && before[i].Seq < current[j].Seq))
                    events.Add(Event(EventKind.Exit, t, before[i++]));
                else if (i >= before.Count || current[j].Seq < before[i].Seq)
                    events.Add(Event(EventKind.Enter, t, current[j++]));
                else
                {
                    events.Add(Event(EventKind.Stay, t, current[j++]));
                    i++;
                }
            }
            before.Clear();
            before.AddRange(current);
        }
    }

    private static PhysicsEvent Event(EventKind kind, Collider trigger, Collider other) =>
        new(kind, trigger, BodyObject(trigger), other, BodyObject(other), default, default);

    private void CollectContactEvents()
    {
        int start = events.Count;
        foreach (var (k1, k2) in contactQueue)
        {
            if (!shapes.TryGetValue(k1, out var i1) || !shapes.TryGetValue(k2, out var i2)) continue;
            if (i1.Collider.isTrigger || i2.Collider.isTrigger) continue;
            Vector3 point = default, normal = default;
            var a = i1.Collider;
            var b = i2.Collider;
            if (world.GetArbiter(k1, k2, out var arbiter))
            {
                ref var data = ref arbiter.Handle.Data;
                if ((data.UsageMask & 1u) != 0)
                {
                    point = PhysicsBody.ToNum(arbiter.Body1.Position) + PhysicsBody.ToNum(data.Contact0.RelativePosition1);
                    // The engine's normal pushes body 2 away from body 1.
                    normal = PhysicsBody.ToNum(data.Contact0.Normal);
                    if (arbiter.Body1 != i1.Home.Jb) normal = -normal;
                }
            }
            // Stored from b towards a, the way the contact is seen from a.
            events.Add(new PhysicsEvent(EventKind.Contact, a, BodyObject(a), b, BodyObject(b), point, -normal));
        }
        int count = events.Count - start;
        if (count > 1)
            events.Sort(start, count, Comparer<PhysicsEvent>.Create((x, y) =>
            {
                long xa = Math.Min(x.A.Seq, x.B.Seq), ya = Math.Min(y.A.Seq, y.B.Seq);
                if (xa != ya) return xa.CompareTo(ya);
                return Math.Max(x.A.Seq, x.B.Seq).CompareTo(Math.Max(y.A.Seq, y.B.Seq));
            }));
    }

    private void Deliver()
    {
        if (events.Count == 0) return;
        var batch = events.ToArray();
        events.Clear();
        foreach (var e in batch)
        {
            switch (e.Kind)
            {
                case EventKind.Enter:
                    Send(e.A, e.ABody, c => c.OnTriggerEnter(e.B));
                    Send(e.B, e.BBody, c => c.OnTriggerEnter(e.A));
                    break;
                case EventKind.Stay:
                    Send(e.A, e.ABody, c => c.OnTriggerStay(e.B));
                    Send(e.B, e.BBody, c => c.OnTriggerStay(e.A));
                    break;
                case EventKind.Exit:
                    Send(e.A, e.ABody, c => c.OnTriggerExit(e.B));
                    Send(e.B, e.BBody, c => c.OnTriggerExit(e.A));
                    break;
                case EventKind.Contact:
                    var toA = new Contact(e.A, e.B, e.Point, e.Normal);
                    var toB = new Contact(e.B, e.A, e.Point, -e.Normal);
                    Send(e.A, e.ABody, c => c.OnContactBegin(toA));
                    Send(e.B, e.BBody, c => c.OnContactBegin(toB));
                    break;
            }
        }
    }

    private static void Send(Collider side, SceneObject? bodyObject, Action<Component> call)
    {
        SendTo(side.Object, call);
        if (bodyObject != null) SendTo(bodyObject, call);
    }

    private static void SendTo(SceneObject obj, Action<Component> call)
    {
        foreach (var c in obj.Components.ToArray())
            if (c.Started && c.IsActiveAndEnabled) call(c);
    }
}
