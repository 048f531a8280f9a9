using System.Numerics;

namespace Tiltstone.Desktop.Rendering;

/// <summary>
/// The game's world is left-handed (x right, y up, z forward, as content is written); raylib's is
/// right-handed. Mirroring z on the way in keeps the picture the right way round, and a matrix
/// mirrored on both sides keeps its handedness, so triangle winding and culling stay correct.
/// </summary>
internal static class RenderSpace
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 Point(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>A game world matrix (System.Numerics, row vectors) as raylib wants it (column vectors).</summary>
    public static Matrix4x4 Matrix(Matrix4x4 gameWorld) => Matrix4x4.Transpose(Mirror * gameWorld * Mirror);

    /// <summary>World matrix of a unit primitive scaled to <paramref name="size"/>, shifted by a local offset, on an object.</summary>
    public static Matrix4x4 World(Vector3 size, Vector3 offset, Vector3 objectScale, Quaternion rotation, Vector3 position) =>
        Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(offset) * Matrix4x4.CreateScale(objectScale)
        * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
}
