using Tiltstone.Platform;
using Tiltstone.Platform.Physics;

namespace Tiltstone.Game.Level;

/// <summary>A volume below the board: whatever falls in is taken away, and a falling player dies at once.</summary>
public sealed class Boundary : Component
{
    private GameManager gameManagerScript = null!;

    protected override void OnSceneStart()
    {
        gameManagerScript = RequireWithTag<GameManager>(Tags.GameManager);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        bool isPlayer = other.Object.Tag == Tags.Player;
        other.Object.SetActive(false);
        // No delay and no tilt freeze: the fall itself is the death.
        if (isPlayer) gameManagerScript.playerDead = true;
    }
}
