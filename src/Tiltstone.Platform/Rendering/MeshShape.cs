using System.Numerics;

namespace Tiltstone.Platform.Rendering;

/// <summary>The look of an object: a primitive mesh with a material. Several objects make a composite.</summary>
public sealed class MeshShape : Component
{
    /// <summary>One of <see cref="Shapes"/>.</summary>
    [OneOf(nameof(Shapes))]
    public string shape = "box";
    /// <summary>Full size in local units (diameter for round shapes; height along y).</summary>
    public Vector3 size = Vector3.One;
    /// <summary>Local offset from the object's position.</summary>
    public Vector3 offset = Vector3.Zero;
    public Color color = Color.White;
    public Color emissive = Color.Black;
    /// <summary>Optional procedural texture: "" for none, or one of <see cref="Textures"/>.</summary>
    [OneOf(nameof(TextureChoices))]
    public string texture = "";
    public bool castShadow = true;
    /// <summary>
    /// A stretch along the world's axes about the object's position, after its rotation: a rolling
    /// creature squashes flat on landing whichever way it has turned. Set by code, not content.
    /// </summary>
    public Vector3 squash = Vector3.One;

    public static readonly string[] Shapes = ["box", "sphere", "cylinder", "cone", "plane", "capsule", "disc"];

    /// <summary>The procedural textures the renderer makes.</summary>
    public static readonly string[] Textures = ["noise", "checker", "stripes", "bricks", "sand", "water", "mud"];

    /// <summary>What a texture field may say: a texture, or "" for none.</summary>
    public static readonly string[] TextureChoices = ["", .. Textures];
}
