using System.Numerics;

namespace Tiltstone.Platform.Physics;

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
