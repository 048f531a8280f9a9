namespace Tiltstone.Platform.Rendering;

/// <summary>A surface look that can be swapped at run time: a character's skin colour, for instance.</summary>
public sealed class Material
{
    public string name = "";
    public Color color = Color.White;
    public Color emissive = Color.Black;
    /// <summary>A procedural texture name, as for <see cref="MeshShape.texture"/>.</summary>
    [OneOf(nameof(MeshShape.TextureChoices), typeof(MeshShape))]
    public string texture = "";
}
