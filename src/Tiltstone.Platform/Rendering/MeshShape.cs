using System.Globalization;
using System.Numerics;

namespace Tiltstone.Platform.Rendering;

/// <summary>The look of an object: a primitive mesh with a material. Several objects make a composite.</summary>
public sealed class MeshShape : Component
{
    /// <summary>box, sphere, cylinder, cone, plane or capsule.</summary>
    public string shape = "box";
    /// <summary>Full size in local units (diameter for round shapes; height along y).</summary>
    public Vector3 size = Vector3.One;
    /// <summary>Local offset from the object's position.</summary>
    public Vector3 offset = Vector3.Zero;
    public Color color = Color.White;
    public Color emissive = Color.Black;
    /// <summary>Optional procedural texture: "", "noise", "checker", "stripes", "bricks", "sand", "water".</summary>
    public string texture = "";
    public bool castShadow = true;

    public static readonly string[] Shapes = { "box", "sphere", "cylinder", "cone", "plane", "capsule" };
}
