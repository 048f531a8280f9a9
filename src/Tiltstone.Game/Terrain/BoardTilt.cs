using Tiltstone.Platform;

namespace Tiltstone.Game.Terrain;

/// <summary>How water reads the board's tilt: one Euler angle of "Environment", made signed.</summary>
public static class BoardTilt
{
    /// <summary>
    /// 0 to 11 degrees stay as they are; 350 to 360 become −10 to 0; anything between reads as −10.
    /// Tilts beyond 11 degrees one way are not expected, so they fold into the other side's limit.
    /// </summary>
    public static float Signed(float degrees)
    {
        float a = degrees;
        if (a > 11f) a = -10f + 10f * Math.Clamp((a - 350f) / 10f, 0f, 1f);
        return a;
    }

    /// <summary>The board's tilt about z (horizontal) and x (vertical), signed, from the object "Environment".</summary>
    public static (float Horizontal, float Vertical) Of(SceneObject? environment)
    {
        if (environment == null) return (0f, 0f);
        var e = environment.EulerAngles;
        return (Signed(e.Z), Signed(e.X));
    }
}
