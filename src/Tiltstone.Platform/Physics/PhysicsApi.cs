using System.Numerics;

namespace Tiltstone.Platform.Physics;

/// <summary>Axes a body may not move along (world axes).</summary>
[Flags]
public enum Freeze { None = 0, PositionX = 1, PositionY = 2, PositionZ = 4, Rotation = 8 }

/// <summary>A touch between two solid colliders, as seen from one of them.</summary>
public sealed class Contact
{
    public Contact(Collider own, Collider other, Vector3 point, Vector3 normal)
    {
        Own = own; Other = other; Point = point; Normal = normal;
    }

    /// <summary>The collider of the object receiving the callback.</summary>
    public Collider Own { get; }
    public Collider Other { get; }
    public SceneObject OtherObject => Other.Object;
    public Vector3 Point { get; }
    /// <summary>Points from the other collider towards this one.</summary>
    public Vector3 Normal { get; }
}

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

/// <summary>A box; size is the full extent in local units.</summary>
public sealed class BoxCollider : Collider { public Vector3 size = Vector3.One; }

public sealed class SphereCollider : Collider { public float radius = 0.5f; }

/// <summary>A capsule along an axis (0 x, 1 y, 2 z); height includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;
}

/// <summary>A convex hull of points in local units, for ramps and wedges.</summary>
public sealed class ConvexCollider : Collider
{
    public List<Vector3> points = new();

    /// <summary>The points of a wedge (ramp) of this size, rising towards +z.</summary>
    public static List<Vector3> Wedge(Vector3 size)
    {
        float x = size.X / 2, y = size.Y / 2, z = size.Z / 2;
        return new List<Vector3>
        {
            new(-x, -y, -z), new(x, -y, -z), new(-x, -y, z), new(x, -y, z),
            new(-x, y, z), new(x, y, z),
        };
    }
}
