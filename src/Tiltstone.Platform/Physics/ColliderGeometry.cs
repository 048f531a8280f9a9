using System.Numerics;

namespace Tiltstone.Platform.Physics;

/// <summary>
/// Whether a collider can become an engine shape: the physics engine fails (or its inertia turns singular)
/// on a shape with a non-finite place, a flattened axis or a size far beyond any board. The loader reports
/// such a collider as a content fault; the physics world leaves one out rather than crash.
/// </summary>
public static class ColliderGeometry
{
    /// <summary>Largest place or extent a collider may have, world units; boards are a few dozen across.</summary>
    public const float MaxWorldUnits = 10_000f;

    /// <summary>Smallest length a unit axis of the collider may keep after its objects' scales, world units.</summary>
    public const float MinAxis = 1e-5f;

    /// <summary>Null when the collider is sound as it stands; otherwise what is wrong, in a few words.</summary>
    public static string? Problem(Collider c)
    {
        var o = c.Object;
        Vector3 origin = o.TransformPoint(c.center);
        if (!Finite(origin) || MathF.Abs(origin.X) > MaxWorldUnits || MathF.Abs(origin.Y) > MaxWorldUnits || MathF.Abs(origin.Z) > MaxWorldUnits)
            return $"it lies at {origin}, beyond ±{MaxWorldUnits} world units";
        Vector3 size = c switch
        {
            BoxCollider b => b.size,
            SphereCollider s => new Vector3(s.radius * 2),
            CapsuleCollider k => new Vector3(k.radius * 2, Math.Max(k.height, k.radius * 2), k.radius * 2),
            _ => Vector3.One,
        };
        if (!Finite(size)) return "its size is not a finite number";
        float[] axes =
        {
            (o.TransformPoint(c.center + Vector3.UnitX) - origin).Length(),
            (o.TransformPoint(c.center + Vector3.UnitY) - origin).Length(),
            (o.TransformPoint(c.center + Vector3.UnitZ) - origin).Length(),
        };
        for (int i = 0; i < 3; i++)
        {
            if (!float.IsFinite(axes[i]) || axes[i] < MinAxis) return "its object (or a parent) is scaled to nothing along an axis";
            float extent = axes[i] * MathF.Abs(i == 0 ? size.X : i == 1 ? size.Y : size.Z);
            if (!(extent <= MaxWorldUnits)) return $"it is {extent:0} world units across, more than {MaxWorldUnits}";
        }
        return null;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
