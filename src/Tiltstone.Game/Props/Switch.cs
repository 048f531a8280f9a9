using Tiltstone.Platform;

namespace Tiltstone.Game.Props;

/// <summary>A pressure plate: the first time the character rolls onto it, it goes down for good and counts once towards each listed door.</summary>
public sealed class Switch : PressurePlate
{
    [Requires(typeof(Door))]
    public SceneObject[] doors = [];

    private List<Door> doorScript = null!;

    protected override void FindTargets()
    {
        // A door listed twice is counted twice.
        doorScript = doors.Select(door => door.GetComponent<Door>()!).ToList();
    }

    protected override void Pressed()
    {
        foreach (var door in doorScript) door.requiredSwitch++;
    }
}
