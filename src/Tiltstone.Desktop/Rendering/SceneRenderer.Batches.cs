using System.Numerics;
using Raylib_cs;
using Tiltstone.Platform;
using Tiltstone.Platform.Rendering;
using Color = Tiltstone.Platform.Rendering.Color;

namespace Tiltstone.Desktop.Rendering;

/// <summary>
/// Untextured opaque parts that look alike and hold still against a common ancestor (the red rings
/// of a bomb arena on its board, a trap's spikes on their blades) are drawn as one mesh placed by
/// that ancestor: on a software rasteriser each draw call costs the drawing thread more than the few
/// pixels such a part covers. A part holding still on the board joins the board's batch; one that moves
/// with its object against the board (spikes shooting up) joins its object's; one that moves against
/// both (a bubble, a falling bomb) is drawn on its own. Each copy has a slot of its own in its batch's
/// mesh, so a part that starts moving leaves without the mesh being made again.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>Whether alike parts are drawn in batches; off, every part is drawn on its own (to compare pictures and draw counts).</summary>
    public bool MergeParts { get; set; } = true;

    /// <summary>Draw calls of lit shapes so far in this frame (or the last one drawn): opaque, translucent and batches.</summary>
    public int LitDraws { get; private set; }

    // A part joins a batch once it has held still against the batch's ancestor for this many frames.
    private const int SettleFrames = 20;
    // The first mesh of a batch has room for this many copies; a full one is made again twice as large, up to the 16-bit limit.
    private const int FirstRoom = 16;

    /// <summary>Where a mergeable part stands against its board and its object, and the batch slot it has.</summary>
    private sealed class PartState
    {
        public Matrix4x4 RootLocal, ParentLocal;
        // The frames it last moved against each; a part that was never seen moving counts as settled.
        public int RootMovedAt, ParentMovedAt;
        public int Seen;
        // Until this frame it is not tried for a batch: it overlaps another part of its object (below).
        public int ApartFrom;
        public Batch? Batch;
        public BatchMesh? Mesh;
        public int Slot;
    }

    /// <summary>One mesh of a batch: slots for copies of the unit primitive, the used ones from the front.</summary>
    private sealed class BatchMesh(Mesh mesh, int room)
    {
        public Mesh Mesh = mesh;
        public readonly PartState?[] Slots = new PartState?[room];
        public readonly Matrix4x4[] Placed = new Matrix4x4[room];
        // One past the last slot in use: the draw takes the triangles up to there.
        public int Used;
    }

    private sealed class Batch(SceneObject anchor, MeshShape look, PrimitiveMeshes.Shape unit, bool lit, bool fogged)
    {
        public readonly SceneObject Anchor = anchor;
        public readonly string ShapeName = look.shape;
        public readonly Color Color = look.color, Emissive = look.emissive;
        public readonly bool Lit = lit, Fogged = fogged;
        public readonly PrimitiveMeshes.Shape Unit = unit;
        public readonly List<BatchMesh> Meshes = new();
        // This frame's: the parts it draws, the point lights that reach any of them, the anchor's place.
        public int Frame, Covered, Lights;
        public bool Drawn;
        public Matrix4x4 AnchorWorld;

        public bool Fits(MeshShape m, SceneObject anchor, bool lit, bool fogged) =>
            Anchor == anchor && ShapeName == m.shape && Color == m.color && Emissive == m.emissive && Lit == lit && Fogged == fogged;

        public void Unload()
        {
            foreach (var mesh in Meshes) Raylib.UnloadMesh(mesh.Mesh);
            Meshes.Clear();
        }
    }

    private readonly Dictionary<MeshShape, PartState> partStates = new();
    private readonly Stack<PartState> spareStates = new();
    private readonly Dictionary<(SceneObject Anchor, string Shape, Color Color, Color Emissive, bool Lit, bool Fogged), Batch> batches = new();
    private readonly Dictionary<SceneObject, (int Frame, Matrix4x4 World, Matrix4x4 Inverse, bool Invertible)> anchors = new();
    // The batch of each entry of the opaque list, this frame.
    private readonly List<Batch?> opaqueBatch = new();
    private readonly List<MeshShape> goneParts = new();
    private readonly List<(SceneObject, string, Color, Color, bool, bool)> goneBatches = new();
    private readonly List<SceneObject> goneAnchors = new();
    private readonly Dictionary<string, PrimitiveMeshes.Shape> unitShapes = new();
    private Vector3[] copyPositions = [], copyNormals = [];
    private int frameNumber;

    private static bool Mergeable(MeshShape m) =>
        m.texture.Length == 0 && m.squash == Vector3.One && m.shape is "sphere" or "cylinder" or "cone" or "box" or "plane" or "disc"
        // A part on a shaped parent (a lid on a box) must be drawn right after it, so it keeps its own place in the order.
        && m.Object.Parent is { } parent && parent.GetComponent<MeshShape>() == null;

    /// <summary>
    /// Puts this frame's opaque parts into their batches before anything is drawn, noting each part's batch
    /// beside it (null for a part drawn on its own): a part that moved leaves its batch before the batch is drawn.
    /// </summary>
    private void SortIntoBatches()
    {
        frameNumber++;
        opaqueBatch.Clear();
        foreach (var (m, _, _) in opaque) opaqueBatch.Add(MergeParts ? Place(m) : null);
        // A part not drawn this frame (turned off, removed, seen through) leaves at once, or its batch would still show it.
        foreach (var s in partStates.Values)
            if (s.Batch != null && s.Seen != frameNumber) Vacate(s);
        if (frameNumber % 60 == 0) LetGoOfUnseen();
    }

    private Batch? Place(MeshShape m)
    {
        if (!Mergeable(m)) return null;
        var obj = m.Object;
        var parent = obj.Parent!;
        var root = parent;
        while (root.Parent != null) root = root.Parent;
        bool fresh = !partStates.TryGetValue(m, out var s);
        if (fresh)
        {
            s = spareStates.Count > 0 ? spareStates.Pop() : new PartState();
            (s.RootMovedAt, s.ParentMovedAt, s.ApartFrom, s.Batch, s.Mesh) = (frameNumber - SettleFrames, frameNumber - SettleFrames, 0, null, null);
            partStates[m] = s;
        }
        s!.Seen = frameNumber;
        var world = PartWorld(m.shape, m.size, m.offset, obj.LossyScale, obj.Rotation, obj.Position, m.squash);
        var (centre, radius) = Bounds(world);
        int lights = LightsReaching(centre, radius);
        bool fogged = Fogged(centre, radius);

        // Where it stands against each candidate anchor; a move is a change beyond the tilt's rounding.
        var root0 = Anchor(root);
        var parent0 = Anchor(parent);
        var rootLocal = world * root0.Inverse;
        var parentLocal = world * parent0.Inverse;
        if (fresh || !Near(rootLocal, s.RootLocal))
        {
            if (!fresh) s.RootMovedAt = frameNumber;
            s.RootLocal = rootLocal;
        }
        if (fresh || !Near(parentLocal, s.ParentLocal))
        {
            if (!fresh) s.ParentMovedAt = frameNumber;
            s.ParentLocal = parentLocal;
        }
        SceneObject? anchor = null;
        Matrix4x4 local = default, anchorWorld = default;
        if (root0.Invertible && frameNumber - s.RootMovedAt >= SettleFrames) (anchor, local, anchorWorld) = (root, rootLocal, root0.World);
        else if (parent != root && parent0.Invertible && frameNumber - s.ParentMovedAt >= SettleFrames) (anchor, local, anchorWorld) = (parent, parentLocal, parent0.World);

        if (s.Batch is { } was && (anchor == null || !was.Fits(m, anchor, lights != 0, fogged) || !Near(local, s.Mesh!.Placed[s.Slot]))) Vacate(s);
        if (anchor == null) return null;
        if (s.Batch == null)
        {
            if (local.GetDeterminant() <= 0 || frameNumber < s.ApartFrom) return null; // flat or mirrored: drawn on its own, as ever
            if (OverlapsASibling(m, world))
            {
                s.ApartFrom = frameNumber + 120;
                return null;
            }
            Join(s, BatchFor(anchor, m, lights != 0, fogged), local);
        }
        var batch = s.Batch!;
        if (batch.Frame != frameNumber) (batch.Frame, batch.Covered, batch.Lights, batch.Drawn, batch.AnchorWorld) = (frameNumber, 0, 0, false, anchorWorld);
        batch.Covered++;
        // A light beyond a part's reach adds exactly nothing to it: the batch is lit by every light that reaches any of its parts.
        batch.Lights |= lights;
        return batch;
    }

    /// <summary>
    /// Whether the part's box meets the look of another child of its parent (a cauldron's brew in its lip). Where
    /// two faces of one object lie on each other, which one shows comes down to the order and the rounding of
    /// their draws, and a batch changes both: such a part keeps its own draw.
    /// </summary>
    private static bool OverlapsASibling(MeshShape m, in Matrix4x4 world)
    {
        var (lo, hi) = WorldBox(m.shape, world);
        var siblings = m.Object.Parent!.Children;
        for (int i = 0; i < siblings.Count; i++)
        {
            var o = siblings[i];
            if (o == m.Object || !o.ActiveInHierarchy || o.GetComponent<MeshShape>() is not { Enabled: true } other) continue;
            var shape = other.shape is "capsule" ? "box" : other.shape;
            var (lo2, hi2) = WorldBox(shape, PartWorld(shape, other.size, other.offset, o.LossyScale, o.Rotation, o.Position, other.squash));
            const float Touch = 1e-3f;
            if (lo.X < hi2.X + Touch && lo2.X < hi.X + Touch && lo.Y < hi2.Y + Touch && lo2.Y < hi.Y + Touch && lo.Z < hi2.Z + Touch && lo2.Z < hi.Z + Touch)
                return true;
        }
        return false;
    }

    /// <summary>The box in the world about a unit primitive under this matrix; discs and planes are flat.</summary>
    private static (Vector3 Lo, Vector3 Hi) WorldBox(string shape, in Matrix4x4 w)
    {
        float ey = shape is "disc" or "plane" ? 0f : 0.5f;
        var half = new Vector3(
            0.5f * MathF.Abs(w.M11) + ey * MathF.Abs(w.M21) + 0.5f * MathF.Abs(w.M31),
            0.5f * MathF.Abs(w.M12) + ey * MathF.Abs(w.M22) + 0.5f * MathF.Abs(w.M32),
            0.5f * MathF.Abs(w.M13) + ey * MathF.Abs(w.M23) + 0.5f * MathF.Abs(w.M33));
        var centre = new Vector3(w.M41, w.M42, w.M43);
        return (centre - half, centre + half);
    }

    /// <summary>An object's world matrix (scale, turn, place) and its inverse, worked out once a frame.</summary>
    private (int Frame, Matrix4x4 World, Matrix4x4 Inverse, bool Invertible) Anchor(SceneObject o)
    {
        if (anchors.TryGetValue(o, out var known) && known.Frame == frameNumber) return known;
        var world = RenderSpace.World(Vector3.One, Vector3.Zero, o.LossyScale, o.Rotation, o.Position);
        bool invertible = Matrix4x4.Invert(world, out var inverse);
        return anchors[o] = (frameNumber, world, inverse, invertible);
    }

    private Batch BatchFor(SceneObject anchor, MeshShape m, bool lit, bool fogged)
    {
        var key = (anchor, m.shape, m.color, m.emissive, lit, fogged);
        if (!batches.TryGetValue(key, out var b)) batches[key] = b = new Batch(anchor, m, unitShapes[m.shape], lit, fogged);
        return b;
    }

    /// <summary>Gives the part the first free slot of its batch, making room when every slot is taken.</summary>
    private void Join(PartState s, Batch b, in Matrix4x4 local)
    {
        foreach (var mesh in b.Meshes)
            for (int i = 0; i < mesh.Slots.Length; i++)
                if (mesh.Slots[i] == null)
                {
                    Fill(s, b, mesh, i, local);
                    return;
                }
        int most = PrimitiveMeshes.MaxCopies(b.Unit);
        if (b.Meshes.Count > 0 && b.Meshes[^1].Slots.Length < most)
        {
            // The last mesh again, twice as large, with the copies it held.
            var old = b.Meshes[^1];
            var grown = new BatchMesh(PrimitiveMeshes.UploadCopies(b.Unit, Math.Min(most, 2 * old.Slots.Length)), Math.Min(most, 2 * old.Slots.Length));
            for (int i = 0; i < old.Used; i++)
                if (old.Slots[i] is { } held) Fill(held, b, grown, i, old.Placed[i]);
            Raylib.UnloadMesh(old.Mesh);
            b.Meshes[^1] = grown;
            Fill(s, b, grown, old.Slots.Length, local);
            return;
        }
        int room = Math.Min(most, FirstRoom);
        var fresh = new BatchMesh(PrimitiveMeshes.UploadCopies(b.Unit, room), room);
        b.Meshes.Add(fresh);
        Fill(s, b, fresh, 0, local);
    }

    private void Fill(PartState s, Batch b, BatchMesh mesh, int slot, in Matrix4x4 local)
    {
        int n = b.Unit.Positions.Count;
        RoomForCopy(n);
        PrimitiveMeshes.Place(b.Unit, local, copyPositions, copyNormals);
        Raylib.UpdateMeshBuffer<Vector3>(mesh.Mesh, Mesh.VboIdIndexVertices, copyPositions.AsSpan(0, n), slot * n * sizeof(Vector3));
        Raylib.UpdateMeshBuffer<Vector3>(mesh.Mesh, Mesh.VboIdIndexNormals, copyNormals.AsSpan(0, n), slot * n * sizeof(Vector3));
        mesh.Slots[slot] = s;
        mesh.Placed[slot] = local;
        mesh.Used = Math.Max(mesh.Used, slot + 1);
        (s.Batch, s.Mesh, s.Slot) = (b, mesh, slot);
    }

    /// <summary>Grows the scratch arrays one copy is placed in to the unit's vertex count.</summary>
    private void RoomForCopy(int n)
    {
        if (copyPositions.Length < n) (copyPositions, copyNormals) = (new Vector3[n], new Vector3[n]);
    }

    /// <summary>Takes the part's copy out of its batch's mesh: its vertices become one point, which draws nothing.</summary>
    private void Vacate(PartState s)
    {
        var mesh = s.Mesh!;
        int n = s.Batch!.Unit.Positions.Count;
        RoomForCopy(n);
        copyPositions.AsSpan(0, n).Clear();
        Raylib.UpdateMeshBuffer<Vector3>(mesh.Mesh, Mesh.VboIdIndexVertices, copyPositions.AsSpan(0, n), s.Slot * n * sizeof(Vector3));
        mesh.Slots[s.Slot] = null;
        while (mesh.Used > 0 && mesh.Slots[mesh.Used - 1] == null) mesh.Used--;
        (s.Batch, s.Mesh) = (null, null);
    }

    private void DrawBatch(Batch b)
    {
        b.Drawn = true;
        var emissive = new Vector3(b.Emissive.R, b.Emissive.G, b.Emissive.B) * b.Emissive.A;
        int triangles = b.Unit.Indices.Count / 3;
        foreach (var mesh in b.Meshes)
        {
            if (mesh.Used == 0) continue;
            var upTo = mesh.Mesh;
            upTo.TriangleCount = mesh.Used * triangles;
            DrawLit(upTo, b.AnchorWorld, b.Lights, b.Fogged, white, false, b.ShapeName is not ("box" or "plane"),
                ToRl(b.Color), emissive, 1f, Vector2.Zero, Vector3.One);
        }
    }

    /// <summary>Lets go of the parts, anchors and the anchors' batches that no frame has seen for two seconds (a scene left behind).</summary>
    private void LetGoOfUnseen()
    {
        goneParts.Clear();
        foreach (var (m, s) in partStates)
            if (frameNumber - s.Seen > 120) goneParts.Add(m);
        foreach (var m in goneParts)
        {
            var s = partStates[m];
            if (s.Batch != null) Vacate(s);
            partStates.Remove(m);
            spareStates.Push(s);
        }
        // A batch is kept while its anchor is in view, parts or none: a trap's spikes come back to theirs each time it fires.
        goneBatches.Clear();
        foreach (var (key, b) in batches)
            if (!anchors.TryGetValue(b.Anchor, out var a) || frameNumber - a.Frame > 120) goneBatches.Add(key);
        foreach (var key in goneBatches)
        {
            batches[key].Unload();
            batches.Remove(key);
        }
        goneAnchors.Clear();
        foreach (var (o, a) in anchors)
            if (frameNumber - a.Frame > 120) goneAnchors.Add(o);
        foreach (var o in goneAnchors) anchors.Remove(o);
    }

    /// <summary>Whether two placements differ by less than a hair (the board's tilt leaves rounding in them every frame).</summary>
    private static bool Near(in Matrix4x4 a, in Matrix4x4 b)
    {
        const float Hair = 1e-4f;
        var d = a - b;
        return MathF.Abs(d.M11) < Hair && MathF.Abs(d.M12) < Hair && MathF.Abs(d.M13) < Hair
            && MathF.Abs(d.M21) < Hair && MathF.Abs(d.M22) < Hair && MathF.Abs(d.M23) < Hair
            && MathF.Abs(d.M31) < Hair && MathF.Abs(d.M32) < Hair && MathF.Abs(d.M33) < Hair
            && MathF.Abs(d.M41) < Hair && MathF.Abs(d.M42) < Hair && MathF.Abs(d.M43) < Hair;
    }
}
