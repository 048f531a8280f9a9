using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tiltstone.Platform.Physics;

// Colliders and bodies coming and going, which body carries each collider, and how bodies are moved.
public sealed partial class PhysicsWorld
{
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

    /// <summary>
    /// A removed object is no longer an anchor of moving geometry. Without this the set of moving objects
    /// keeps every animated object of every scene ever loaded, and everything they reach.
    /// </summary>
    internal void Forget(SceneObject obj)
    {
        if (moving.Remove(obj)) topologyDirty = true;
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
        foreach (var s in pb.TriggerShapes) shapes.Remove(s.ShapeId);
        if (pb.Component == null) carriers.Remove(pb.Object);
        bodies.Remove(pb);
        pb.Removed = true;
        world.Remove(pb.Jb);
        seamsDirty = true;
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
            InsertInOrder(home.Members, c);
            home.ShapesDirty = true;
            c.Home = home;
        }
        for (int i = bodies.Count - 1; i >= 0; i--)
            if (bodies[i].Component == null && bodies[i].Members.Count == 0) Dispose(bodies[i]);
    }

    /// <summary>Keeps a body's colliders in registration order; colliders mostly come in that order, so appending is the usual case.</summary>
    private static void InsertInOrder(List<Collider> members, Collider c)
    {
        if (members.Count == 0 || members[^1].Seq < c.Seq) { members.Add(c); return; }
        int lo = 0, hi = members.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (members[mid].Seq > c.Seq) hi = mid; else lo = mid + 1;
        }
        members.Insert(lo, c);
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
        bool player = obj.Tag == PlayerTag;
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
}
