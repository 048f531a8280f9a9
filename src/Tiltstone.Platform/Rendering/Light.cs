namespace Tiltstone.Platform.Rendering;

/// <summary>A light. Enabled and intensity are what the game changes.</summary>
public sealed class Light : Component
{
    /// <summary>One of <see cref="Kinds"/>.</summary>
    [OneOf(nameof(Kinds))]
    public string kind = "directional";

    public static readonly string[] Kinds = ["directional", "point"];
    public Color color = Color.White;
    public float intensity = 1f;
    /// <summary>Reach of a point light, world units.</summary>
    public float range = 10f;
}
