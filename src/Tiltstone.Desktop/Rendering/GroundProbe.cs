using System.Numerics;

namespace Tiltstone.Desktop.Rendering;

/// <summary>
/// Finds the surface straight below a point among boxes (each a unit cube under a world matrix),
/// for the blob shadow under a ball: the disc lies on whatever the ball would land on.
/// </summary>
public static class GroundProbe
{
    /// <summary>Nearest hit going down from <paramref name="from"/> within <paramref name="maxDistance"/>: where, and the surface's normal.</summary>
    public static (Vector3 Point, Vector3 Normal)? Below(Vector3 from, ReadOnlySpan<Matrix4x4> boxes, float maxDistance = 30f) =>
        Along(from, -Vector3.UnitY, boxes, maxDistance);

    /// <summary>Nearest hit along a direction (unit length) from <paramref name="from"/>.</summary>
    public static (Vector3 Point, Vector3 Normal)? Along(Vector3 from, Vector3 dir, ReadOnlySpan<Matrix4x4> boxes, float maxDistance = 30f)
    {
        float best = maxDistance;
        (Vector3, Vector3)? hit = null;
        foreach (var world in boxes)
        {
            if (!Matrix4x4.Invert(world, out var inv)) continue;
            // Into the box's own space, where it is the cube -0.5..0.5; the ray parameter stays in world units.
            Vector3 o = Vector3.Transform(from, inv);
            Vector3 d = Vector3.TransformNormal(dir, inv);
            float tMin = 0f, tMax = best;
            int axis = -1;
            float sign = 0;
            bool miss = false;
            for (int a = 0; a < 3 && !miss; a++)
            {
                float oa = Comp(o, a), da = Comp(d, a);
                if (MathF.Abs(da) < 1e-8f)
                {
                    if (oa < -0.5f || oa > 0.5f) miss = true;
                    continue;
                }
                float t1 = (-0.5f - oa) / da, t2 = (0.5f - oa) / da;
                float s = -1f;
                if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
                if (t1 > tMin) { tMin = t1; axis = a; sign = s; }
                if (t2 < tMax) tMax = t2;
                if (tMin > tMax) miss = true;
            }
            // A start inside a box (axis -1) is the ball's own mesh or a wall it is passing; skip it.
            if (miss || axis < 0 || tMin >= best) continue;
            Vector3 localNormal = axis switch { 0 => new(sign, 0, 0), 1 => new(0, sign, 0), _ => new(0, 0, sign) };
            Vector3 n = Vector3.Normalize(Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(inv)));
            best = tMin;
            hit = (from + dir * tMin, n);
        }
        return hit;
    }

    private static float Comp(Vector3 v, int a) => a == 0 ? v.X : a == 1 ? v.Y : v.Z;
}
