using System.Numerics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tiltstone.Platform.Physics;

/// <summary>
/// One engine body: either the body of a <see cref="RigidBody"/> component, or the carrier of the level
/// geometry under one anchor object (a root such as the board, or an animated child such as a door).
/// Carriers and kinematic bodies are driven by velocity towards their object's pose every step, so the
/// solver sees the true surface speed and pushes what they meet instead of letting it sink.
/// </summary>
internal sealed class PhysicsBody
{
    public readonly JBody Jb;
    /// <summary>The object whose pose the body has: the body component's object, or the anchor.</summary>
    public readonly SceneObject Object;
    public readonly RigidBody? Component;
    public readonly List<Collider> Members = new();
    /// <summary>Shapes of the trigger members, kept out of the engine body: they are tested at the body's pose after each step.</summary>
    public readonly List<Jitter2.Collision.Shapes.RigidBodyShape> TriggerShapes = new();
    public bool ShapesDirty = true;
    /// <summary>True until the first step: a new body is placed, not driven, so it does not sweep through the level.</summary>
    public bool Fresh = true;
    public bool Removed;

    // Settings last given to the engine.
    public bool AppliedKinematic;
    public float AppliedMass = float.NaN;
    public Freeze AppliedConstraints;
    public bool DrivenMoving;
    public bool? AppliedNeverSleeps;
    /// <summary>Local pose written after the last step; anything else means a component moved the object.</summary>
    public Vector3 WrittenLocalPosition;
    public Quaternion WrittenLocalRotation;
    public bool NeedsGravityKick;

    public PhysicsBody(JBody jb, SceneObject obj, RigidBody? component)
    {
        Jb = jb;
        Object = obj;
        Component = component;
        jb.Tag = this;
    }

    /// <summary>Simulated by the engine (a non-kinematic body component).</summary>
    public bool IsDynamic => Component != null && !AppliedKinematic;

    public Vector3 GetPosition() => ToNum(Jb.Position);
    public Vector3 GetVelocity() => ToNum(Jb.Velocity);
    public Vector3 GetAngularVelocity() => ToNum(Jb.AngularVelocity);

    public void SetVelocity(Vector3 v)
    {
        if (!IsDynamic) return;
        Jb.Velocity = ToJ(v);
        Jb.SetActivationState(true);
    }

    public void SetAngularVelocity(Vector3 w)
    {
        if (!IsDynamic) return;
        Jb.AngularVelocity = ToJ(w);
        Jb.SetActivationState(true);
    }

    public static Vector3 ToNum(in JVector v) => new(v.X, v.Y, v.Z);
    public static JVector ToJ(in Vector3 v) => new(v.X, v.Y, v.Z);
    public static Quaternion ToNum(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static JQuaternion ToJ(in Quaternion q) => new(q.X, q.Y, q.Z, q.W);
}
