using System.Numerics;

namespace Tiltstone.Platform.Physics;

/// <summary>
/// A collider shape. Solid colliders block; trigger colliders report enter, stay and exit (see
/// <see cref="PhysicsWorld"/> for the delivery rules). A collider belongs to the body of its object or
/// of its nearest ancestor with one; without a body anywhere up it is level geometry that follows its
/// object every physics step.
/// </summary>
public abstract class Collider : Component
{
    public bool isTrigger;
    /// <summary>Local offset of the shape from the object.</summary>
    public Vector3 center = Vector3.Zero;
    public float friction = 0.6f;
    public float bounciness = 0f;

    /// <summary>The body this collider belongs to: its object's, or its nearest ancestor's.</summary>
    public RigidBody? AttachedBody => Object.GetComponentInParent<RigidBody>();

    /// <summary>Registration order; callbacks are delivered in this order.</summary>
    internal long Seq;
    internal bool Registered;
    internal PhysicsBody? Home;
    internal Jitter2.Collision.Shapes.RigidBodyShape? Shape;
    /// <summary>For triggers: the colliders inside after the last step, in registration order.</summary>
    internal readonly List<Collider> Inside = new();

    /// <summary>Rebuilds the shape after its size, centre or trigger flag changed at run time.</summary>
    public void ApplyChanges()
    {
        if (Registered) Runtime.Physics.ShapeChanged(this);
    }

    protected internal override void OnEnabled() => Runtime.Physics.Register(this);
    protected internal override void OnDisabled() => Runtime.Physics.Unregister(this);
}
