using System.Numerics;
using Tiltstone.Platform;
using Tiltstone.Platform.Physics;

namespace Tiltstone.Game.Terrain;

/// <summary>A lift of steps: the character keeps its arrival velocity, without drag, and is pushed up as it goes.</summary>
public sealed class StairsBehaviorTest : Component
{
    /// <summary>Upward force while on the steps; a little more than the character's weight.</summary>
    public float speed = 99.81f;

    private RigidBody? playerRb;
    private float initialDrag;
    private Vector3 playerVelocity;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != Tags.Player || other.AttachedBody is not { } body) return;
        playerRb = body;
        initialDrag = body.drag;
        playerVelocity = body.Velocity;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.Object.Tag != Tags.Player || playerRb == null) return;
        playerRb.AddForce(new Vector3(0, speed, 0));
        playerRb.drag = 0f;
        playerRb.Velocity = playerVelocity;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Object.Tag == Tags.Player && playerRb != null) playerRb.drag = initialDrag;
    }
}
