using System.Numerics;
using Tiltstone.Platform;
using Tiltstone.Platform.Physics;

namespace Tiltstone.Game.Terrain;

/// <summary>
/// What the stairs volumes share: they take the character's speed along the stairs when it enters and keep
/// it going up them for a while, until the volume's reset time has passed (counted while anything is on the
/// stairs) or the character enters again.
/// </summary>
public abstract class StairsBase : Component
{
    /// <summary>0: stairs along x; 1: stairs along z; anything else holds nothing.</summary>
    public int type;

    protected RigidBody? playerRb;
    protected float playerVelocityX;
    protected float playerVelocityZ;
    private float timer;
    /// <summary>A hundred steps of 0.01 s add up to a hair under 1 s in floats; they must reach it.</summary>
    private const float StepRounding = 1e-4f;

    /// <summary>Seconds on the stairs after which the held speed is dropped.</summary>
    protected abstract float ResetTime { get; }

    /// <summary>The speed along the stairs as taken at entry (0 once dropped).</summary>
    public float HeldSpeed => type == 1 ? playerVelocityZ : type == 0 ? playerVelocityX : 0f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != Tags.Player) return;
        playerRb = other.AttachedBody;
        if (playerRb == null) return;
        playerVelocityX = playerRb.Velocity.X;
        playerVelocityZ = playerRb.Velocity.Z;
        Entered();
    }

    /// <summary>A step for a stairs kind that notes more at entry.</summary>
    protected virtual void Entered() { }

    protected override void OnTriggerStay(Collider other)
    {
        // Anything lying on the stairs counts the time, the character or not.
        timer += Time.StepLength;
        if (other.Object.Tag == Tags.Player && playerRb != null) Hold(playerRb);
        if (timer >= ResetTime - StepRounding)
        {
            playerVelocityX = 0f;
            playerVelocityZ = 0f;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Object.Tag == Tags.Player) timer = 0f;
    }

    /// <summary>Keeps the character's speed along the stairs for this step.</summary>
    protected abstract void Hold(RigidBody body);

    /// <summary>Sets the velocity along the stairs, leaving the other two components as they are.</summary>
    protected void SetAlong(RigidBody body, float speed)
    {
        var v = body.Velocity;
        body.Velocity = type == 1 ? new Vector3(v.X, v.Y, speed) : new Vector3(speed, v.Y, v.Z);
    }
}
