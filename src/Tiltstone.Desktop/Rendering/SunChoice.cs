using Tiltstone.Platform.Rendering;

namespace Tiltstone.Desktop.Rendering;

/// <summary>The one directional light the shader takes when a scene has several switched on.</summary>
public static class SunChoice
{
    /// <summary>
    /// The brightest by intensity and colour; the first of equals. The interface's light comes first
    /// in the scene order, so "the first one found" would light a level by the menu's lamp whenever
    /// both happen to be on.
    /// </summary>
    public static Light? Brighter(Light? current, Light candidate)
    {
        if (current == null) return candidate;
        return Strength(candidate) > Strength(current) ? candidate : current;
    }

    private static float Strength(Light l) => l.intensity * (0.2126f * l.color.R + 0.7152f * l.color.G + 0.0722f * l.color.B);
}
