using System.Numerics;
using Tiltstone.Platform;
using Tiltstone.Platform.Physics;

namespace Tiltstone.Game.Terrain;

/// <summary>
/// Helping stairs: the arrival speed is carried up faster (the slower the arrival, the more it is helped),
/// for up to 11 s, unless the player tilts the board back past its attitude at entry, which drops the lift.
/// </summary>
public sealed class StairsBehavior3 : StairsBase
{
    /// <summary>How far back past the entry attitude the board may tilt, as a quaternion component (about 4.6°).</summary>
    private const float CancelLimit = 0.04f;

    private SceneObject? environment;
    private Quaternion environmentRotation = Quaternion.Identity;

    protected override float ResetTime => 11f;

    protected override void Entered()
    {
        environment = FindObject("Environment");
        environmentRotation = environment?.Rotation ?? Quaternion.Identity;
    }

    protected override void Hold(RigidBody body)
    {
        if (type != 0 && type != 1) return;
        if (environment != null)
        {
            var now = environment.Rotation;
            float e = type == 1 ? environmentRotation.X : environmentRotation.Z;
            float c = type == 1 ? now.X : now.Z;
            float limit = Math.Clamp(-e, -CancelLimit, CancelLimit);
            if ((e > 0 && c < limit) || (e < 0 && c > limit))
            {
                if (type == 1) playerVelocityZ = 0f;
                else playerVelocityX = 0f;
            }
        }
        float along = HeldSpeed;
        float a = Math.Abs(along);
        float factor = a > 1f ? 1.5f : a > 0.5f && a < 1f ? 2.5f : a > 0.25f && a < 0.5f ? 5f : 0f;
        if (factor > 0f) SetAlong(body, along * factor);
    }
}
