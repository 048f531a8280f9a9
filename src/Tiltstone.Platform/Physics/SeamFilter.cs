using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tiltstone.Platform.Physics;

/// <summary>
/// Removes the false edge contacts at seams between coplanar level boxes, which make a rolling ball
/// hop or stick. Near a face that has coplanar neighbours, a contact whose ball-side point lies over the
/// box takes the face normal at the ball's deepest point (the inner side face of a seam then supports
/// instead of blocking), and one whose point lies over a neighbour is dropped: the neighbour carries it.
/// </summary>
internal sealed class SeamFilter : INarrowPhaseFilter, IBroadPhaseFilter
{
    /// <summary>How far below a face a contact still counts as on it: more than the solver's allowed penetration.</summary>
    private const float FaceTolerance = 0.05f;
    private const float EdgeTolerance = 0.002f;

    private readonly Dictionary<ulong, ShapeInfo> shapes;

    public SeamFilter(Dictionary<ulong, ShapeInfo> shapes) => this.shapes = shapes;

    /// <summary>Trigger shapes never make contacts; their overlaps are queried after each step.</summary>
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is RigidBodyShape a && shapes.TryGetValue(a.ShapeId, out var ia) && ia.Collider.isTrigger) return false;
        if (proxyB is RigidBodyShape b && shapes.TryGetValue(b.ShapeId, out var ib) && ib.Collider.isTrigger) return false;
        return true;
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        shapes.TryGetValue(shapeA.ShapeId, out var ia);
        shapes.TryGetValue(shapeB.ShapeId, out var ib);
        if (ia == null || ib == null) return true;
        bool boxIsA;
        SeamBox? box;
        if (ia.Seam is { HasNeighbours: true } && ib.Home.IsDynamic) { box = ia.Seam; boxIsA = true; }
        else if (ib.Seam is { HasNeighbours: true } && ia.Home.IsDynamic) { box = ib.Seam; boxIsA = false; }
        else return true;

        var body = (boxIsA ? shapeA : shapeB).RigidBody;
        Quaternion bodyRot = PhysicsBody.ToNum(body.Orientation);
        Vector3 bodyPos = PhysicsBody.ToNum(body.Position);
        Quaternion toLocal = Quaternion.Conjugate(box.Rotation) * Quaternion.Conjugate(bodyRot);
        Vector3 pBox = PhysicsBody.ToNum(boxIsA ? pointA : pointB);
        Vector3 lb = Vector3.Transform(Vector3.Transform(pBox - bodyPos, Quaternion.Conjugate(bodyRot)) - box.Center, Quaternion.Conjugate(box.Rotation));
        // The engine's normal pushes B away from A; outward from the box it is +normal when the box is A.
        Vector3 outward = Vector3.Transform(PhysicsBody.ToNum(normal), toLocal) * (boxIsA ? 1f : -1f);

        int best = -1;
        float bestAlign = float.NegativeInfinity;
        for (int f = 0; f < 6; f++)
        {
            if (box.Neighbours[f] == null) continue;
            int k = f >> 1;
            float s = (f & 1) == 1 ? 1f : -1f;
            if (s * Get(lb, k) < Get(box.Half, k) - FaceTolerance) continue;
            float align = s * Get(outward, k);
            if (align > bestAlign) { bestAlign = align; best = f; }
        }
        if (best < 0) return true;

        int axis = best >> 1;
        float sign = (best & 1) == 1 ? 1f : -1f;
        Vector3 faceNormal = Vector3.Zero;
        Set(ref faceNormal, axis, sign);
        Quaternion boxWorld = bodyRot * box.Rotation;
        Vector3 faceWorld = Vector3.Transform(faceNormal, boxWorld);

        // The other shape's deepest point towards the face decides which slab carries it. Taking that point
        // (not the edge point) keeps a rolling ball's contact under its centre, where its surface does not
        // move into the floor.
        var other = boxIsA ? shapeB : shapeA;
        var otherBody = other.RigidBody;
        Quaternion otherRot = PhysicsBody.ToNum(otherBody.Orientation);
        var dir = PhysicsBody.ToJ(Vector3.Transform(-faceWorld, Quaternion.Conjugate(otherRot)));
        other.SupportMap(dir, out JVector support);
        Vector3 deepest = PhysicsBody.ToNum(otherBody.Position) + Vector3.Transform(PhysicsBody.ToNum(support), otherRot);
        Vector3 ld = Vector3.Transform(Vector3.Transform(deepest - bodyPos, Quaternion.Conjugate(bodyRot)) - box.Center, Quaternion.Conjugate(box.Rotation));

        int ua = (axis + 1) % 3, va = (axis + 2) % 3;
        float u = Get(ld, ua), v = Get(ld, va);
        if (MathF.Abs(u) <= Get(box.Half, ua) + EdgeTolerance && MathF.Abs(v) <= Get(box.Half, va) + EdgeTolerance)
        {
            float depth = Get(box.Half, axis) - sign * Get(ld, axis);
            Vector3 onFace = deepest + faceWorld * depth;
            if (boxIsA) { pointA = PhysicsBody.ToJ(onFace); pointB = PhysicsBody.ToJ(deepest); normal = PhysicsBody.ToJ(faceWorld); }
            else { pointA = PhysicsBody.ToJ(deepest); pointB = PhysicsBody.ToJ(onFace); normal = PhysicsBody.ToJ(-faceWorld); }
            penetration = depth;
            return true;
        }
        foreach (var r in box.Neighbours[best]!)
            if (u >= r.X - EdgeTolerance && u <= r.Z + EdgeTolerance && v >= r.Y - EdgeTolerance && v <= r.W + EdgeTolerance)
                return false;
        return true;
    }

    /// <summary>Finds, for every face of every level box, the boxes whose same-facing face lies in its plane and touches it.</summary>
    public static void FindNeighbours(List<SeamBox> boxes)
    {
        const float planeEps = 1e-3f, touchEps = 1e-3f;
        foreach (var b in boxes) { Array.Clear(b.Neighbours); b.HasNeighbours = false; }
        var near = new NearBoxes(boxes, touchEps);
        // Each box's six face normals in the world, worked out once rather than for every pair.
        var normals = new Vector3[boxes.Count * 6];
        for (int i = 0; i < boxes.Count; i++)
            for (int g = 0; g < 6; g++)
            {
                Vector3 m = Vector3.Zero; Set(ref m, g >> 1, (g & 1) == 1 ? 1f : -1f);
                normals[i * 6 + g] = Vector3.Transform(m, boxes[i].WorldRotation);
            }
        var candidates = new List<int>();
        for (int i = 0; i < boxes.Count; i++)
        {
            var a = boxes[i];
            near.Around(i, candidates);
            // Boxes whose bounding spheres do not meet cannot share a face plane edge; the test holds for all six faces.
            int kept = 0;
            for (int c = 0; c < candidates.Count; c++)
            {
                int j = candidates[c];
                if (Vector3.Distance(a.WorldCenter, boxes[j].WorldCenter) <= a.Half.Length() + boxes[j].Half.Length() + touchEps) candidates[kept++] = j;
            }
            candidates.RemoveRange(kept, candidates.Count - kept);
            for (int f = 0; f < 6; f++)
            {
                int k = f >> 1;
                Vector3 nWorld = normals[i * 6 + f];
                float plane = Vector3.Dot(nWorld, a.WorldCenter) + Get(a.Half, k);
                int ua = (k + 1) % 3, va = (k + 2) % 3;
                foreach (int j in candidates)
                {
                    var b = boxes[j];
                    // The face of b that points the same way.
                    int fb = -1;
                    for (int g = 0; g < 6; g++)
                        if (Vector3.Dot(normals[j * 6 + g], nWorld) > 0.9999f) { fb = g; break; }
                    if (fb < 0) continue;
                    int kb = fb >> 1;
                    float planeB = Vector3.Dot(nWorld, b.WorldCenter) + Get(b.Half, kb);
                    if (MathF.Abs(planeB - plane) > planeEps) continue;
                    // b's face rectangle in a's face coordinates.
                    float minU = float.MaxValue, maxU = float.MinValue, minV = float.MaxValue, maxV = float.MinValue;
                    int ub = (kb + 1) % 3, vb = (kb + 2) % 3;
                    for (int c = 0; c < 4; c++)
                    {
                        Vector3 corner = Vector3.Zero;
                        Set(ref corner, kb, ((fb & 1) == 1 ? 1f : -1f) * Get(b.Half, kb));
                        Set(ref corner, ub, (c & 1) == 1 ? Get(b.Half, ub) : -Get(b.Half, ub));
                        Set(ref corner, vb, (c & 2) == 2 ? Get(b.Half, vb) : -Get(b.Half, vb));
                        Vector3 w = b.WorldCenter + Vector3.Transform(corner, b.WorldRotation);
                        Vector3 l = Vector3.Transform(w - a.WorldCenter, Quaternion.Conjugate(a.WorldRotation));
                        minU = MathF.Min(minU, Get(l, ua)); maxU = MathF.Max(maxU, Get(l, ua));
                        minV = MathF.Min(minV, Get(l, va)); maxV = MathF.Max(maxV, Get(l, va));
                    }
                    float hu = Get(a.Half, ua), hv = Get(a.Half, va);
                    bool touches = minU <= hu + touchEps && maxU >= -hu - touchEps && minV <= hv + touchEps && maxV >= -hv - touchEps;
                    if (!touches) continue;
                    (a.Neighbours[f] ??= new List<Vector4>()).Add(new Vector4(minU, minV, maxU, maxV));
                    a.HasNeighbours = true;
                }
            }
        }
    }

    /// <summary>
    /// Which boxes can touch which: their bounding spheres' boxes in a uniform grid, so that a large board
    /// (tens of thousands of wall blocks) is not compared pair by pair. Candidates come in list order, as a
    /// full scan would give them, so the neighbours found, and the simulation, stay the same.
    /// </summary>
    private sealed class NearBoxes
    {
        private const int MaxCellsPerBox = 4096;
        private readonly List<SeamBox> boxes;
        private readonly float eps, cell;
        private readonly Dictionary<(int, int, int), List<int>> grid = new();
        // Boxes too large for the grid (a whole floor in one slab): candidates of everyone.
        private readonly List<int> large = new();
        private readonly bool[] seen;

        public NearBoxes(List<SeamBox> boxes, float eps)
        {
            this.boxes = boxes;
            this.eps = eps;
            seen = new bool[boxes.Count];
            var diameters = boxes.Select(b => 2f * b.Half.Length()).Where(float.IsFinite).OrderBy(d => d).ToList();
            cell = diameters.Count > 0 ? Math.Max(diameters[diameters.Count / 2], 1e-2f) : 1f;
            for (int i = 0; i < boxes.Count; i++)
            {
                if (!Range(i, out var lo, out var hi) || Cells(lo, hi) > MaxCellsPerBox) { large.Add(i); continue; }
                for (int x = lo.Item1; x <= hi.Item1; x++)
                    for (int y = lo.Item2; y <= hi.Item2; y++)
                        for (int z = lo.Item3; z <= hi.Item3; z++)
                        {
                            if (!grid.TryGetValue((x, y, z), out var list)) grid[(x, y, z)] = list = new List<int>();
                            list.Add(i);
                        }
            }
        }

        private static long Cells((int, int, int) lo, (int, int, int) hi) =>
            (long)(hi.Item1 - lo.Item1 + 1) * (hi.Item2 - lo.Item2 + 1) * (hi.Item3 - lo.Item3 + 1);

        private bool Range(int i, out (int, int, int) lo, out (int, int, int) hi)
        {
            var b = boxes[i];
            float r = b.Half.Length() + eps;
            Vector3 min = b.WorldCenter - new Vector3(r), max = b.WorldCenter + new Vector3(r);
            lo = hi = default;
            if (!float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z)) return false;
            Vector3 a = min / cell, c = max / cell;
            if (MathF.Abs(a.X) > 1e6f || MathF.Abs(a.Y) > 1e6f || MathF.Abs(a.Z) > 1e6f || MathF.Abs(c.X) > 1e6f || MathF.Abs(c.Y) > 1e6f || MathF.Abs(c.Z) > 1e6f) return false;
            lo = ((int)MathF.Floor(a.X), (int)MathF.Floor(a.Y), (int)MathF.Floor(a.Z));
            hi = ((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Floor(c.Z));
            return true;
        }

        /// <summary>The boxes that may touch box <paramref name="i"/>, in ascending order, without itself.</summary>
        public void Around(int i, List<int> result)
        {
            result.Clear();
            void Take(int j)
            {
                if (j == i || seen[j]) return;
                seen[j] = true;
                result.Add(j);
            }
            foreach (int j in large) Take(j);
            if (large.Contains(i)) for (int j = 0; j < boxes.Count; j++) Take(j);
            else if (Range(i, out var lo, out var hi))
                for (int x = lo.Item1; x <= hi.Item1; x++)
                    for (int y = lo.Item2; y <= hi.Item2; y++)
                        for (int z = lo.Item3; z <= hi.Item3; z++)
                            if (grid.TryGetValue((x, y, z), out var list)) foreach (int j in list) Take(j);
            foreach (int j in result) seen[j] = false;
            result.Sort();
        }
    }

    private static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    private static void Set(ref Vector3 v, int i, float value)
    {
        if (i == 0) v.X = value; else if (i == 1) v.Y = value; else v.Z = value;
    }
}
