/*
 * Turns each body's colliders into engine shapes expressed in the body's frame, and places
 * level-geometry boxes in the world so that seams between them can be found. Before the engine
 * steps, Rebuild runs for bodies flagged dirty and calls MakeShape per member; FindSeams must
 * follow, because it reads the seam boxes Rebuild stored. The shapes table, keyed by shape id,
 * ties this together: trigger collection, contact collection and the seam filter all look
 * colliders up in it.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tiltstone.Platform.Physics;

// Engine shapes built from colliders, and the seams between neighbouring floor boxes.
public sealed partial class PhysicsWorld
{
    private void Rebuild(PhysicsBody pb)
    {
        pb.ShapesDirty = false;
        var jb = pb.Jb;
        // Ids are dropped while the body still lists its shapes; once they are cleared there is
        // nothing left to find the stale entries by.
        foreach (var s in jb.Shapes) shapes.Remove(s.ShapeId);
        foreach (var s in pb.TriggerShapes) shapes.Remove(s.ShapeId);
        pb.TriggerShapes.Clear();
        jb.ClearShapes(MassInertiaUpdateMode.Preserve);
        Collider? first = null;
        if (pb.Component == null) pb.Object.CarriesGeometry = true;
        foreach (var c in pb.Members)
        {
            // Marks each object from the collider up to, but not including, the carrier's object,
            // which was marked above.
            if (pb.Component == null)
                for (var o = c.Object; o != pb.Object && o != null; o = o.Parent) o.CarriesGeometry = true;
            // Cleared first, so a collider that yields no shape is skipped by trigger tests and
            // FindSeams instead of using its old one.
            c.Shape = null;
            var shape = MakeShape(c, pb, out var seam);
            if (shape == null) continue;
            c.Shape = shape;
            if (c.isTrigger)
            {
                // A trigger makes no contacts, so it stays out of the engine: no broad-phase box to keep up to
                // date every step. Its overlaps are tested after each step at its body's pose.
                pb.TriggerShapes.Add(shape);
                shapes[shape.ShapeId] = new ShapeInfo(c, pb);
                continue;
            }
            // Preserve leaves mass and inertia alone per shape; they are set once below, when all
            // solid shapes are attached.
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
        // Friction and bounciness are set per body, so the first solid member decides for all;
        // triggers don't count.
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
        if (ColliderGeometry.Problem(c) is { } bad)
        {
            // Content is checked at load; this is for code that scales or moves a collider into nonsense.
            runtime.Log.WarnOnce($"collider on '{o.Path}' left out of the physics: {bad}");
            return null;
        }
        // For a unit quaternion the conjugate is the inverse, so this takes world directions into
        // the body's frame.
        Quaternion toBody = Quaternion.Conjugate(pb.Object.Rotation);
        Vector3 bodyPos = pb.Object.Position;
        Vector3 origin = o.TransformPoint(c.center);
        Vector3 t = Vector3.Transform(origin - bodyPos, toBody);
        // Transforming unit steps from the centre captures rotation, scale and any shear from
        // parents. With x scale 2 and the body's rotation, ex is (2, 0, 0).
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
                    // The axis lengths are the scale: dividing by them leaves pure rotation, and
                    // they move into Half. Size 4 at scale 0.5 gives a half extent of 1.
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
                // The collider's height includes both caps, the engine's length only the cylinder:
                // height 2 with radius 0.5 gives 1. A height below the diameter gives 0, a sphere.
                baseShape = new CapsuleShape(r, Math.Max(0f, capsule.height - 2f * r));
                // The engine's capsule lies along y.
                Matrix4x4 axis = capsule.direction switch
                {
                    0 => Matrix4x4.CreateRotationZ(-MathF.PI / 2f),
                    2 => Matrix4x4.CreateRotationX(MathF.PI / 2f),
                    _ => Matrix4x4.Identity,
                };
                // With row vectors the left factor applies first, so the capsule is turned onto
                // its axis before the object's scale acts.
                linear = axis * linear;
                break;
            }
            case ConvexCollider convex:
                // Fewer than four points cannot enclose a volume.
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

        // A shape already in place needs no transforming wrapper.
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

    /// <summary>
    /// Mirrored sizes become positive and zero becomes 0.0001, so no primitive is built with a zero
    /// extent: -2 gives 2.
    /// </summary>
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
                // Triggers are registered without a seam box, so they drop out here along with
                // non-box shapes.
                if (c.Shape == null || !shapes.TryGetValue(c.Shape.ShapeId, out var info) || info.Seam == null) continue;
                info.Seam.WorldCenter = p + Vector3.Transform(info.Seam.Center, q);
                // The right factor applies first: box to body, then body to world.
                info.Seam.WorldRotation = q * info.Seam.Rotation;
                seamBoxes.Add(info.Seam);
            }
        }
        // Called once with the boxes of all carriers, so neighbours on different bodies can be
        // matched.
        SeamFilter.FindNeighbours(seamBoxes);
    }
}
