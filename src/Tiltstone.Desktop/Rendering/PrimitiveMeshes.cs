using System.Numerics;
using Raylib_cs;

namespace Tiltstone.Desktop.Rendering;

/// <summary>
/// The round unit primitives as indexed meshes, each vertex shared by the triangles around it. A software
/// rasteriser shades every vertex it is given on the drawing thread, so raylib's generated shapes (three
/// vertices per triangle, and eight height segments on a cylinder or cone whose sides are straight) cost
/// five to fifteen times the vertex work for the same silhouette and the same smooth normals.
/// </summary>
public static class PrimitiveMeshes
{
    /// <summary>Vertices, smooth normals and counter-clockwise triangles (seen from outside) of one primitive.</summary>
    public sealed class Shape
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<ushort> Indices = new();

        public int Vertex(Vector3 position, Vector3 normal)
        {
            Positions.Add(position);
            Normals.Add(Vector3.Normalize(normal));
            return Positions.Count - 1;
        }

        /// <summary>Adds a triangle facing the way its vertices' normals point; one with no area is left out.</summary>
        public void Triangle(int a, int b, int c)
        {
            var face = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
            if (face.LengthSquared() < 1e-12f) return;
            if (Vector3.Dot(face, Normals[a] + Normals[b] + Normals[c]) < 0) (b, c) = (c, b);
            Indices.Add((ushort)a);
            Indices.Add((ushort)b);
            Indices.Add((ushort)c);
        }
    }

    /// <summary>A sphere of radius 0.5 about the origin, in rings from pole to pole and slices around y.</summary>
    public static Shape Sphere(int rings, int slices)
    {
        var s = new Shape();
        for (int i = 0; i <= rings; i++)
        {
            float phi = MathF.PI * i / rings;
            for (int j = 0; j <= slices; j++)
            {
                float theta = MathF.Tau * j / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                s.Vertex(n * 0.5f, n);
            }
        }
        int row = slices + 1;
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < slices; j++)
            {
                int a = i * row + j, b = a + row, c = b + 1, d = a + 1;
                s.Triangle(a, b, c);
                s.Triangle(a, c, d);
            }
        return s;
    }

    /// <summary>A cylinder of radius 0.5 standing on y = 0, 1 high, closed at both ends: one segment of height, as its sides are straight.</summary>
    public static Shape Cylinder(int slices)
    {
        var s = new Shape();
        for (int j = 0; j <= slices; j++)
        {
            var n = Around(j, slices);
            s.Vertex(n * 0.5f, n);
            s.Vertex(n * 0.5f + Vector3.UnitY, n);
        }
        for (int j = 0; j < slices; j++)
        {
            int a = 2 * j;
            s.Triangle(a, a + 2, a + 3);
            s.Triangle(a, a + 3, a + 1);
        }
        Cap(s, slices, 0f, -Vector3.UnitY);
        Cap(s, slices, 1f, Vector3.UnitY);
        return s;
    }

    /// <summary>A cone of radius 0.5 standing on y = 0 with its tip at y = 1, closed at the base.</summary>
    public static Shape Cone(int slices)
    {
        var s = new Shape();
        // The side's normal leans up by the slope; the tip has one vertex per slice so that each keeps its own.
        for (int j = 0; j <= slices; j++)
        {
            var out0 = Around(j, slices);
            s.Vertex(out0 * 0.5f, out0 + new Vector3(0, 0.5f, 0));
            var mid = Around(j + 0.5f, slices);
            s.Vertex(Vector3.UnitY, mid + new Vector3(0, 0.5f, 0));
        }
        for (int j = 0; j < slices; j++) s.Triangle(2 * j, 2 * j + 2, 2 * j + 1);
        Cap(s, slices, 0f, -Vector3.UnitY);
        return s;
    }

    private static Vector3 Around(float j, int slices)
    {
        float theta = MathF.Tau * j / slices;
        return new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
    }

    private static void Cap(Shape s, int slices, float y, Vector3 normal)
    {
        int centre = s.Vertex(new Vector3(0, y, 0), normal);
        int first = s.Positions.Count;
        for (int j = 0; j <= slices; j++) s.Vertex(Around(j, slices) * 0.5f + new Vector3(0, y, 0), normal);
        for (int j = 0; j < slices; j++) s.Triangle(centre, first + j, first + j + 1);
    }

    /// <summary>
    /// The shape of one of raylib's generated meshes (a box, a plane, a disc), its triangles as they are:
    /// the merged copies of a part must be the very triangles the part alone would draw.
    /// </summary>
    public static unsafe Shape FromMesh(Mesh mesh)
    {
        var s = new Shape();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        for (int i = 0; i < mesh.VertexCount; i++) s.Vertex(v[i], n[i]);
        if (mesh.Indices != null)
            foreach (var index in mesh.IndicesAs<ushort>()) s.Indices.Add(index);
        else
            for (int i = 0; i < mesh.VertexCount; i++) s.Indices.Add((ushort)i);
        return s;
    }

    /// <summary>How many copies of the unit fit one mesh with 16-bit indices.</summary>
    public static int MaxCopies(Shape unit) => (ushort.MaxValue + 1) / unit.Positions.Count;

    /// <summary>
    /// The indices of <paramref name="copies"/> copies of the unit, each copy's vertices after the one
    /// before's: the parts of an object, or of a board, that hold still drawn in one call instead of one each.
    /// </summary>
    public static void CopyIndices(Shape unit, int copies, Span<ushort> into)
    {
        if (copies > MaxCopies(unit))
            throw new ArgumentException($"{copies} copies of {unit.Positions.Count} vertices overflow 16-bit indices", nameof(copies));
        for (int k = 0, at = 0; k < copies; k++)
            foreach (var index in unit.Indices) into[at++] = (ushort)(k * unit.Positions.Count + index);
    }

    /// <summary>
    /// One copy of the unit under a placement, written into <paramref name="positions"/> and
    /// <paramref name="normals"/> (the unit's vertex count each). The placement must keep the handedness:
    /// a mirrored copy would face inwards and be culled.
    /// </summary>
    public static void Place(Shape unit, in Matrix4x4 placement, Span<Vector3> positions, Span<Vector3> normals)
    {
        if (placement.GetDeterminant() <= 0)
            throw new ArgumentException("a mirrored or flat placement", nameof(placement));
        // Normals go by the inverse transpose, so a stretched copy keeps them square to its faces.
        Matrix4x4.Invert(placement, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        for (int i = 0; i < unit.Positions.Count; i++)
        {
            positions[i] = Vector3.Transform(unit.Positions[i], placement);
            normals[i] = Vector3.Normalize(Vector3.TransformNormal(unit.Normals[i], normalMatrix));
        }
    }

    /// <summary>
    /// Uploads room for <paramref name="copies"/> copies of the unit, each a point until <see cref="Place"/>
    /// fills it (a copy of no area draws nothing), in buffers made to be rewritten.
    /// </summary>
    public static Mesh UploadCopies(Shape unit, int copies)
    {
        if (copies > MaxCopies(unit))
            throw new ArgumentException($"{copies} copies of {unit.Positions.Count} vertices overflow 16-bit indices", nameof(copies));
        var mesh = new Mesh(unit.Positions.Count * copies, unit.Indices.Count / 3 * copies);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        mesh.VerticesAs<Vector3>().Clear();
        mesh.NormalsAs<Vector3>().Clear();
        mesh.TexCoordsAs<Vector2>().Clear();
        CopyIndices(unit, copies, mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, true);
        return mesh;
    }

    /// <summary>
    /// How far the faces of a sphere of radius 0.5 about the origin sink below the true surface at most, or a
    /// little more: no point of a triangle lies nearer the centre than the triangle's plane.
    /// </summary>
    public static float SphereSag(Shape sphere)
    {
        float sag = 0;
        for (int t = 0; t < sphere.Indices.Count; t += 3)
        {
            Vector3 a = sphere.Positions[sphere.Indices[t]], b = sphere.Positions[sphere.Indices[t + 1]], c = sphere.Positions[sphere.Indices[t + 2]];
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            sag = MathF.Max(sag, 0.5f - MathF.Abs(Vector3.Dot(n, a)));
        }
        return sag;
    }

    /// <summary>Hands the shape to raylib, which uploads it to the GPU; unload it with the model it goes into.</summary>
    public static Mesh Upload(Shape s)
    {
        var mesh = new Mesh(s.Positions.Count, s.Indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        for (int i = 0; i < s.Positions.Count; i++) (v[i], n[i]) = (s.Positions[i], s.Normals[i]);
        mesh.TexCoordsAs<Vector2>().Clear();
        var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < s.Indices.Count; i++) idx[i] = s.Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}

/// <summary>
/// How finely a sphere is cut for its size on screen. A software rasteriser sets up every triangle on the
/// drawing thread, and the full sphere's 1,120 are most of a bomb arena's frame there, though a bomb is some
/// thirty pixels across and an eye five. A coarser sphere is used only while its surface stays within
/// <see cref="OutlineError"/> of a pixel of the true sphere's, so the outline and the shading are the same
/// to the eye (a few edge pixels change by a level or two).
/// </summary>
public static class SphereDetail
{
    /// <summary>Rings (pole to pole) and slices (round the axis), coarsest first; the last is the full sphere.</summary>
    public static readonly (int Rings, int Slices)[] Levels = [(7, 10), (10, 14), (14, 20), (20, 28)];

    /// <summary>The largest distance, in pixels, between a coarse sphere's surface and the true one's.</summary>
    public const float OutlineError = 0.3f;

    // How far each level's faces sink below the true surface, as a share of the radius.
    private static readonly float[] Sag = Levels.Select(l => PrimitiveMeshes.SphereSag(PrimitiveMeshes.Sphere(l.Rings, l.Slices)) / 0.5f).ToArray();

    public static PrimitiveMeshes.Shape Shape(int level) => PrimitiveMeshes.Sphere(Levels[level].Rings, Levels[level].Slices);

    /// <summary>The coarsest level close enough for a sphere of this radius on screen, in pixels.</summary>
    public static int For(float radiusPixels)
    {
        for (int i = 0; i < Levels.Length - 1; i++)
            if (radiusPixels * Sag[i] <= OutlineError) return i;
        return Levels.Length - 1;
    }

    /// <summary>How far, in pixels, a sphere of this level and radius on screen lies inside the true sphere at most.</summary>
    public static float ErrorPixels(int level, float radiusPixels) => radiusPixels * Sag[level];
}
