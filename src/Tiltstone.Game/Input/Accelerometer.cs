using System.Numerics;
using Tiltstone.Platform;

namespace Tiltstone.Game.Input;

/// <summary>
/// The board's tilt controller: on every physics step it turns the board part of the way towards the
/// rotation asked for by the calibrated accelerometer or by the touch pad.
/// </summary>
public sealed class Accelerometer : Component
{
    private static readonly Vector3 FlatReading = new(0f, 0f, -1f);

    private readonly float smooth = 5f;
    public float tiltAngle = 20f;
    public float rotationMin = -10f;
    public float rotationMax = 10f;
    private Quaternion calibrationQuaternion = Quaternion.Identity;
    private bool accelerometer;

    protected override void OnSceneStart() => AccelerometerOptions();

    /// <summary>Reads the stored control mode; an unknown value keeps the current mode.</summary>
    public void AccelerometerOptions()
    {
        int mode = Prefs.GetInt(PrefKeys.ControlMode, 0);
        if (mode == 1) accelerometer = true;
        else if (mode == 0) accelerometer = false;
    }

    /// <summary>Takes the device's attitude right now as lying flat.</summary>
    public void CalibrateAccelerometer()
    {
        Vector3 a = Runtime.Input.Acceleration;
        Quaternion toCurrent = MathX.FromToRotation(FlatReading, a);
        calibrationQuaternion = Quaternion.Inverse(toCurrent);
    }

    private Vector3 FixAcceleration(Vector3 acceleration) => Vector3.Transform(acceleration, calibrationQuaternion);

    protected override void OnPhysicsStep()
    {
        float dx, dy;
        if (accelerometer)
        {
            Vector3 fixedReading = FixAcceleration(Runtime.Input.Acceleration);
            dx = fixedReading.X;
            dy = fixedReading.Y;
        }
        else
        {
            // Without a pad there is no input this step; the board simply stays where it is.
            var pad = FindObject("TouchPad")?.GetComponent<SimpleTouchPad>();
            if (pad == null) return;
            Vector2 d = pad.GetDirection();
            dx = d.X;
            dy = d.Y;
        }

        float angleX = MathX.Clamp(dy * tiltAngle, rotationMin, rotationMax);
        float angleZ = MathX.Clamp(-(dx * tiltAngle), rotationMin, rotationMax);
        Quaternion target = MathX.Euler(angleX, 0f, angleZ);
        Object.Rotation = MathX.Slerp(Object.Rotation, target, Time.StepLength * smooth);
    }
}
