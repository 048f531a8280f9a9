using System.Globalization;
using System.Numerics;

namespace Tiltstone.Platform.Rendering;

/// <summary>A light. Enabled and intensity are what the game changes.</summary>
public sealed class Light : Component
{
    /// <summary>directional or point.</summary>
    public string kind = "directional";
    public Color color = Color.White;
    public float intensity = 1f;
    /// <summary>Reach of a point light, world units.</summary>
    public float range = 10f;
}
