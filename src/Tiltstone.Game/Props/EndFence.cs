using Tiltstone.Platform;
using Tiltstone.Platform.Physics;

namespace Tiltstone.Game.Props;

/// <summary>
/// An invisible line across the board: the first time the player's character crosses it, it counts once
/// towards each listed door. The caged character, tagged "Player" too, never sets it off.
/// </summary>
public sealed class EndFence : Component
{
    [Requires(typeof(Door))]
    public SceneObject[] doors = [];
    public SceneObject? characterToUnlock;

    private List<Door> doorScript = null!;
    private bool isPressed;

    protected override void OnSceneStart() => doorScript = doors.Select(d => d.GetComponent<Door>()!).ToList();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != Tags.Player || other.Object == characterToUnlock || isPressed) return;
        isPressed = true;
        foreach (var door in doorScript) door.requiredSwitch++;
    }
}
