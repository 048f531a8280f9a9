using System.Numerics;
using Tiltstone.Game.Level;
using Tiltstone.Platform;
using Tiltstone.Platform.Physics;

namespace Tiltstone.Game.Terrain;

/// <summary>Sand that swallows the character: once in, it sinks half a unit a second and the life ends after 1 s.</summary>
public sealed class Quicksand : Component, IFollowsPlayer
{
    /// <summary>Units per second the character sinks.</summary>
    private const float SinkSpeed = 0.5f;
    private const float SwallowSeconds = 1f;

    private GameManager? gameManagerScript;
    private RigidBody? playerRb;
    private bool inSand;

    protected override void OnSceneStart()
    {
        gameManagerScript = FindWithTag(Tags.GameManager)?.GetComponent<GameManager>();
        if (gameManagerScript == null) Runtime.Log.WarnOnce($"Quicksand on '{Object.Path}': no game manager in the scene; it cannot end a life");
        FindPlayer();
    }

    /// <summary>Takes up the player body again, after a character change.</summary>
    public void FindPlayer() => playerRb = FindWithTag(Tags.Player)?.GetComponent<RigidBody>();

    void IFollowsPlayer.PlayerChanged() => FindPlayer();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != Tags.Player || inSand) return;
        inSand = true;
        playerRb ??= other.AttachedBody;
        if (gameManagerScript != null) StartRoutine(gameManagerScript.DeathDelay(SwallowSeconds));
    }

    protected override void OnFrame()
    {
        if (!inSand || playerRb == null) return;
        playerRb.isKinematic = true;
        playerRb.Object.Position -= new Vector3(0, SinkSpeed * Time.DeltaTime, 0);
    }
}
