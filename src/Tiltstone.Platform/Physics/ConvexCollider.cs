using System.Numerics;

namespace Tiltstone.Platform.Physics;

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
