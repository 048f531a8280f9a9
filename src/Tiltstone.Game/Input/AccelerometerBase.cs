/*
 * Eases the object towards a tilt worked out afresh from each frame's reading, with its own
 * rotation carrying the progress between frames.
 */
using System.Globalization;
using System.Numerics;
using Tiltstone.Platform;

namespace Tiltstone.Game.Input;

/// <summary>A plain tilt controller: raw accelerometer readings, every frame, no calibration or pad.</summary>
public sealed class AccelerometerBase : Component
{
    public float smooth = 5f;
    public float tiltAngle = 60f;
    public float rotationMin = -35f;
    public float rotationMax = 35f;

    protected override void OnFrame()
    {
        Vector3 a = Runtime.Input.Acceleration;
        // With the defaults, a reading of 0.5 asks for 30 degrees, and beyond about 0.58 the limit
        // of 35 holds.
        float angleX = MathX.Clamp(a.Y * tiltAngle, rotationMin, rotationMax);
        float angleZ = MathX.Clamp(-(a.X * tiltAngle), rotationMin, rotationMax);
        // Covers a share of the remaining angle, about 1/12 at 60 frames per second, so the turn
        // slows near the target.
        Object.Rotation = MathX.Slerp(Object.Rotation, MathX.Euler(angleX, 0f, angleZ), Time.DeltaTime * smooth);
        Runtime.Log.Info(string.Create(CultureInfo.InvariantCulture, $"acceleration ({a.X:0.000}, {a.Y:0.000}, {a.Z:0.000})"));
    }
}
