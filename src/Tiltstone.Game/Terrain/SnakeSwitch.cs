using Tiltstone.Game.Props;
using Tiltstone.Platform;

namespace Tiltstone.Game.Terrain;

/// <summary>
/// A snake-headed pressure plate, pressed once for good. A press drives its water level (starting a move at
/// once, or counting one press towards the level's triggers) and counts once towards each listed spike trap
/// and blocker. A waiting switch ignores the character until its water level's count completes.
/// </summary>
public sealed class SnakeSwitch : PressurePlate
{
    /// <summary>The object carrying the water level this switch drives; may be empty.</summary>
    [Requires(typeof(WaterLevel))]
    public SceneObject? water;
    /// <summary>World units written into the water level's change at the press.</summary>
    public float changeValue;
    /// <summary>1: the press counts towards the water level's triggers; anything else starts the move at once.</summary>
    public int waterType;
    public SceneObject[] spikeTraps = [];
    [Requires(typeof(Blocker))]
    public SceneObject[] blockers = [];
    /// <summary>While true the switch ignores the character; its water level clears it.</summary>
    public bool waiting;

    private List<SpikeTrapBase> spikeTrapScript = null!;
    private List<Blocker> blockerScript = null!;
    private WaterLevel? waterLevelScript;

    /// <summary>Whether the switch has been pressed (it never comes up again).</summary>
    public bool IsPressed => isPressed;

    protected override bool Waiting => waiting;

    protected override void FindTargets()
    {
        waterLevelScript = water?.GetComponent<WaterLevel>();
        spikeTrapScript = PropWiring.Parts<SpikeTrapBase>(this, spikeTraps, "spikeTraps", inChildren: true);
        blockerScript = blockers.Select(b => b.GetComponent<Blocker>()!).ToList();
    }

    protected override void Pressed()
    {
        if (waterLevelScript != null)
        {
            if (waterType == 1) waterLevelScript.requiredTriggers++;
            waterLevelScript.changeLevel = changeValue;
            if (waterType != 1) waterLevelScript.activated = true;
        }
        foreach (var trap in spikeTrapScript) trap.requiredSwitch++;
        foreach (var blocker in blockerScript) blocker.requiredTriggers++;
    }
}
