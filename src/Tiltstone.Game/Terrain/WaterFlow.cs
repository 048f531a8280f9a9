using System.Numerics;

namespace Tiltstone.Game.Terrain;

/// <summary>The current a water's "direction" and "speed" codes stand for.</summary>
public static class WaterFlow
{
    private static readonly float[] Speeds = [3f, 5f, 8f];

    /// <summary>
    /// The current along world x and z for the codes, or null for codes outside the tables
    /// (direction 0–3: −z, +z, −x, +x; speed 0–2: 3, 5, 8), which leave the current as it was.
    /// </summary>
    public static Vector2? Current(int direction, int speed)
    {
        if (speed < 0 || speed >= Speeds.Length) return null;
        float s = Speeds[speed];
        return direction switch
        {
            0 => new Vector2(0, -s),
            1 => new Vector2(0, s),
            2 => new Vector2(-s, 0),
            3 => new Vector2(s, 0),
            _ => null,
        };
    }
}
