using Tiltstone.Platform;
using Tiltstone.Platform.Physics;

namespace Tiltstone.Game.Level;

/// <summary>The exit volume: brakes the arriving character and tells the game manager.</summary>
public sealed class Exit : Component
{
    /// <summary>Strong enough that the character comes to rest inside the exit.</summary>
    private const float ExitDrag = 10f;

    private GameManager gameManagerScript = null!;
    private RigidBody? playerRb;

    protected override void OnSceneStart()
    {
        gameManagerScript = RequireWithTag<GameManager>(Tags.GameManager);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != Tags.Player) return;
        playerRb = other.AttachedBody;
        playerRb!.drag = ExitDrag;
        gameManagerScript.playerAtExit = true;
    }
}
