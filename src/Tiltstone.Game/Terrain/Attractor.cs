using Tiltstone.Platform;
using Tiltstone.Platform.Physics;

namespace Tiltstone.Game.Terrain;

/// <summary>
/// Pulls the character towards its centre while the character is inside: not at all from 3 units away,
/// fully from 1 unit, and ramping up over the first second after it enters.
/// </summary>
public sealed class Attractor : Component, IFollowsPlayer
{
    private readonly float forceFactor = 800f;
    private float attraction;
    private float attractionField;
    private float distance;
    private float timer;
    /// <summary>Seconds over which the pull ramps up.</summary>
    private readonly float duration = 1f;
    private RigidBody? playerRb;
    private bool isAttracted;

    /// <summary>The pull factor last applied.</summary>
    public float Attraction => attraction;

    protected override void OnSceneStart() => FindPlayer();

    /// <summary>Takes up the player body again, after a character change.</summary>
    public void FindPlayer() => playerRb = FindWithTag(Tags.Player)?.GetComponent<RigidBody>();

    void IFollowsPlayer.PlayerChanged() => FindPlayer();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag == Tags.Player) isAttracted = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Object.Tag != Tags.Player) return;
        timer = 0f;
        isAttracted = false;
    }

    protected override void OnFrame()
    {
        if (!isAttracted || playerRb == null) return;
        float dt = Time.DeltaTime;
        timer += dt;
        var toCentre = Object.Position - playerRb.Object.Position;
        distance = toCentre.Length();
        attractionField = Math.Clamp((distance - 3f) / (1f - 3f), 0f, 1f);
        attraction = attractionField * forceFactor * (Math.Clamp(timer, 0f, duration) / duration);
        // Not normalised: the pull grows with the distance until the closeness factor takes it away.
        playerRb.AddForce(toCentre * attraction * dt);
    }
}
