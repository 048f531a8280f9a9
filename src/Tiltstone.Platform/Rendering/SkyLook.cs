namespace Tiltstone.Platform.Rendering;

/// <summary>
/// A world's sky: a gradient from horizon to zenith, and what stands on the horizon. The painter draws
/// the still parts once per window size; stars twinkle, mist drifts and water shimmers every frame.
/// </summary>
/// <param name="Stars">Stars over the upper sky (night); faint ones at dusk.</param>
public sealed record SkyLook(string Name, Color Horizon, Color Zenith, bool Stars)
{
    /// <summary>A disc in the sky: the moon at night, a low sun at dusk; clear for none.</summary>
    public Color Orb { get; init; } = Color.Clear;
    /// <summary>Where the orb stands, as fractions of the screen (0, 0 top left).</summary>
    public float OrbX { get; init; } = 0.8f;
    public float OrbY { get; init; } = 0.16f;
    /// <summary>Radius of the orb, as a fraction of the screen's height.</summary>
    public float OrbSize { get; init; } = 0.06f;
    /// <summary>What stands on the horizon: "" nothing, "graves" hills with graves and bare trees, "dunes", "jungle" trees over water.</summary>
    public string Scenery { get; init; } = "";
    /// <summary>Colour of the nearest scenery; farther rows fade into the horizon.</summary>
    public Color Land { get; init; } = Color.Black;
    /// <summary>Where the horizon line lies, as a fraction of the screen's height.</summary>
    public float HorizonY { get; init; } = 0.62f;
    /// <summary>Drifting bands of mist low over the scenery; clear for none.</summary>
    public Color Mist { get; init; } = Color.Clear;
    /// <summary>Colour of the distance fog on the board's far parts.</summary>
    public Color Fog { get; init; } = Horizon;

    public static readonly string[] Sceneries = { "", "graves", "dunes", "jungle" };
}
