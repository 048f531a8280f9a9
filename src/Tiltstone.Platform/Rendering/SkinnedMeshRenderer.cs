namespace Tiltstone.Platform.Rendering;

/// <summary>
/// Shows a swappable material on the mesh of its object (a character's skin), and a darker shade of
/// it on the parts listed in <see cref="shaded"/> (ears, crest), so that the whole creature changes colour.
/// </summary>
public sealed class SkinnedMeshRenderer : Component
{
    /// <summary>Meshes painted in the skin's colour times <see cref="shade"/>.</summary>
    public List<MeshShape> shaded = new();
    public float shade = 0.75f;

    private Material? material;

    /// <summary>The material shown; null until one is set (the mesh keeps its own look).</summary>
    public Material? Material
    {
        get => material;
        set
        {
            material = value;
            if (value == null) return;
            var mesh = Object.GetComponent<MeshShape>();
            if (mesh != null)
            {
                mesh.color = value.color;
                mesh.emissive = value.emissive;
                mesh.texture = value.texture;
            }
            var c = value.color;
            foreach (var part in shaded) part.color = new Color(c.R * shade, c.G * shade, c.B * shade, c.A);
        }
    }
}
