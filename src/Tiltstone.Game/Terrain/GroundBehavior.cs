using Tiltstone.Platform;
using Tiltstone.Platform.Physics;

namespace Tiltstone.Game.Terrain;

/// <summary>A sticky surface: the character is slowed by extra drag while it rolls on it.</summary>
public sealed class GroundBehavior : Component, IFollowsPlayer
{
    /// <summary>Linear drag added while the character is on the surface.</summary>
    public float drag;

    private RigidBody? playerRigidbody;
    private float initialDrag;

    protected override void OnSceneStart() => FindPlayer();

    /// <summary>Takes up the player body again, after a character change, and its drag as the one to return to.</summary>
    public void FindPlayer()
    {
        playerRigidbody = FindWithTag(Tags.Player)?.GetComponent<RigidBody>();
        if (playerRigidbody != null) initialDrag = playerRigidbody.drag;
    }

    void IFollowsPlayer.PlayerChanged() => FindPlayer();

    protected override void OnTriggerStay(Collider other)
    {
        if (other.Object.Tag == Tags.Player && playerRigidbody != null) playerRigidbody.drag = initialDrag + drag;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Object.Tag == Tags.Player && playerRigidbody != null) playerRigidbody.drag = initialDrag;
    }
}
