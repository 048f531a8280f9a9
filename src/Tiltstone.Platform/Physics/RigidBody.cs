using System.Numerics;

namespace Tiltstone.Platform.Physics;

/// <summary>
/// A simulated body on the object. Its colliders are those of the object and of its children that have
/// no body of their own. After every physics step a moving body writes its pose back to its object;
/// moving the object from a component teleports the body. A kinematic body is not simulated: it follows
/// its object (pushing what it meets) and ignores forces. Settings are read at the start of every step,
/// so components may change the fields at any time.
/// </summary>
public sealed class RigidBody : Component
{
    /// <summary>Mass in kilograms; values at or below zero are treated as a tiny mass.</summary>
    public float mass = 1f;
    /// <summary>Linear drag per second, engine style: v ← v / (1 + drag·dt) every step.</summary>
    public float drag;
    /// <summary>Angular drag per second, the same way as <see cref="drag"/>.</summary>
    public float angularDrag = 0.05f;
    public bool useGravity = true;
    /// <summary>Not simulated: follows its object; switching it on stops the body.</summary>
    public bool isKinematic;
    /// <summary>World axes the body may not move along; assigning replaces the previous constraints.</summary>
    public Freeze constraints = Freeze.None;
    /// <summary>
    /// Sweeps the body between steps so that it cannot pass through thin walls at very high speed. Off by
    /// default: a ball of radius 0.45 needs no sweep below about 60 units per second, and swept bodies may
    /// report a contact begin just before they touch.
    /// </summary>
    public bool continuousCollision;

    internal PhysicsBody? Body;
    private Vector3 velocity;
    private Vector3 angularVelocity;
    // Per-step accumulators, turned into one velocity change at the start of the next physics step.
    internal Vector3 PendingForce;
    internal Vector3 PendingAcceleration;
    internal Vector3 PendingImpulse;
    internal Vector3 PendingVelocityChange;

    /// <summary>Linear velocity in world units per second. Setting it on a kinematic body does nothing.</summary>
    public Vector3 Velocity
    {
        get => Body != null ? Body.GetVelocity() : velocity;
        set
        {
            if (Body != null) { if (!isKinematic) Body.SetVelocity(value); }
            else velocity = value;
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? Body.GetAngularVelocity() : angularVelocity;
        set
        {
            if (Body != null) { if (!isKinematic) Body.SetAngularVelocity(value); }
            else angularVelocity = value;
        }
    }

    internal Vector3 StoredVelocity => velocity;
    internal Vector3 StoredAngularVelocity => angularVelocity;

    /// <summary>
    /// Adds a force for the next physics step. A continuous force is added again every step
    /// (from <see cref="Component.OnPhysicsStep"/>). Kinematic bodies ignore it.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || Body == null || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Acceleration: PendingAcceleration += force; break;
            case ForceMode.Impulse: PendingImpulse += force; break;
            case ForceMode.VelocityChange: PendingVelocityChange += force; break;
        }
    }

    /// <summary>
    /// Pushes the body away from an explosion at <paramref name="center"/>. The strength falls off linearly
    /// with the distance between the centre and the body's position and is zero at <paramref name="radius"/>
    /// and beyond (a radius of zero or less means no falloff). The push points from the centre lowered by
    /// <paramref name="upwardsModifier"/> towards the body, so a positive modifier throws the body upwards.
    /// With the default mode it acts as a force during one physics step.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 center, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || Body == null) return;
        Vector3 pos = Body.GetPosition();
        float distance = Vector3.Distance(pos, center);
        float falloff = 1f;
        if (radius > 0f)
        {
            if (distance >= radius) return;
            falloff = 1f - distance / radius;
        }
        Vector3 from = center - new Vector3(0f, upwardsModifier, 0f);
        Vector3 dir = pos - from;
        float len = dir.Length();
        dir = len > 1e-6f ? dir / len : Vector3.UnitY;
        AddForce(dir * (force * falloff), mode);
    }

    internal void ClearPending()
    {
        PendingForce = PendingAcceleration = PendingImpulse = PendingVelocityChange = Vector3.Zero;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected internal override void OnEnabled() => Runtime.Physics.Register(this);
    protected internal override void OnDisabled() => Runtime.Physics.Unregister(this);
}
