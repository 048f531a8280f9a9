using System.Numerics;

namespace Tiltstone.Desktop.Devices;

/// <summary>
/// Stands in for a phone's accelerometer: keys or a stick set how far the virtual device should lean,
/// and the lean follows smoothly, so a tap gives a nudge and a held key a steady tilt. Released, it
/// settles back to flat.
/// </summary>
public sealed class VirtualTilt
{
    /// <summary>Greatest lean per axis, in g (about 30 degrees).</summary>
    public float MaxTilt = 0.5f;
    /// <summary>Seconds for the lean to cover about two thirds of the way to where it is heading.</summary>
    public float Smoothing = 0.12f;

    /// <summary>Current lean: x is to the right, y is away from the player, both in g.</summary>
    public Vector2 Tilt { get; private set; }

    /// <summary>Advances the lean towards <paramref name="target"/> (each axis -1..1 of the full lean).</summary>
    public void Step(Vector2 target, float dt)
    {
        if (float.IsNaN(dt) || dt < 0f) dt = 0f;
        target = new Vector2(Math.Clamp(target.X, -1f, 1f), Math.Clamp(target.Y, -1f, 1f)) * MaxTilt;
        float k = Smoothing <= 0f ? 1f : 1f - MathF.Exp(-dt / Smoothing);
        Tilt += (target - Tilt) * k;
        // Settle exactly instead of creeping forever: a held or released key then gives one steady
        // reading, which recordings write once.
        if (Vector2.Distance(Tilt, target) < SettleDistance) Tilt = target;
    }

    /// <summary>How near its target the lean snaps onto it, in g.</summary>
    public const float SettleDistance = 5e-4f;

    /// <summary>
    /// The reading a device leaning this way gives: gravity in device axes, length 1, flat reads (0, 0, -1).
    /// The device's axes follow the screen's pixels (x right, y down), so leaning away, the top edge
    /// lower, pulls gravity towards the top: negative y, the same sign as dragging up on the touch pad.
    /// </summary>
    public Vector3 Reading
    {
        get
        {
            Vector2 t = Tilt;
            float sq = t.LengthSquared();
            // A lean can never exceed gravity itself; keep the reading on the unit sphere.
            if (sq > 0.98f) { t *= MathF.Sqrt(0.98f / sq); sq = 0.98f; }
            // 0 - y rather than -y: level reads +0, not -0, so recordings read "0".
            return new Vector3(t.X, 0f - t.Y, -MathF.Sqrt(1f - sq));
        }
    }

    /// <summary>Where keys ask the device to lean: each axis -1, 0 or 1.</summary>
    public static Vector2 FromKeys(bool left, bool right, bool up, bool down) =>
        new((right ? 1f : 0f) - (left ? 1f : 0f), (up ? 1f : 0f) - (down ? 1f : 0f));

    /// <summary>
    /// Where a stick asks the device to lean, with a dead zone so a resting stick reads flat.
    /// Stick y grows downwards; pushing it away tilts the device away.
    /// </summary>
    public static Vector2 FromStick(float x, float y, float deadZone = 0.15f)
    {
        var v = new Vector2(x, -y);
        float len = v.Length();
        if (float.IsNaN(len) || len <= deadZone) return Vector2.Zero;
        float scaled = Math.Min(1f, (len - deadZone) / (1f - deadZone));
        return v / len * scaled;
    }
}
