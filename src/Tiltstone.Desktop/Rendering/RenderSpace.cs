using System.Numerics;

namespace Tiltstone.Desktop.Rendering;

/// <summary>
/// The game's world and raylib's are both right-handed (x right, y up; the level camera looks from +z
/// towards −z, so the far side of a board is −z and screen right is +x). Matrices only change layout:
/// System.Numerics uses row vectors, raylib column vectors.
/// </summary>
internal static class RenderSpace
{
    public static Vector3 Point(Vector3 v) => v;

    /// <summary>A game world matrix (System.Numerics, row vectors) as raylib wants it (column vectors).</summary>
    public static Matrix4x4 Matrix(Matrix4x4 gameWorld) => Matrix4x4.Transpose(gameWorld);

    /// <summary>World matrix of a unit primitive scaled to <paramref name="size"/>, shifted by a local offset, on an object.</summary>
    public static Matrix4x4 World(Vector3 size, Vector3 offset, Vector3 objectScale, Quaternion rotation, Vector3 position) =>
        Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(offset) * Matrix4x4.CreateScale(objectScale)
        * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    /// <summary>A stretch along the world axes about a point.</summary>
    public static Matrix4x4 Squash(Vector3 squash, Vector3 about) =>
        Matrix4x4.CreateTranslation(-about) * Matrix4x4.CreateScale(squash) * Matrix4x4.CreateTranslation(about);
}
