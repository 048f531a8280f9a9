using System.Numerics;

namespace Tiltstone.Platform.Physics;

/// <summary>A level box, in the frame of its carrier body, with the coplanar neighbours of each face.</summary>
internal sealed class SeamBox
{
    public Vector3 Center;
    public Quaternion Rotation;
    public Vector3 Half;
    /// <summary>Per face (axis × 2 + (sign > 0 ? 1 : 0)): neighbour rectangles in the face's (u, v) coordinates, or null.</summary>
    public readonly List<Vector4>?[] Neighbours = new List<Vector4>?[6];
    public bool HasNeighbours;

    public Vector3 WorldCenter;
    public Quaternion WorldRotation;
}
