using Tiltstone.Platform;

namespace Tiltstone.Game.Props;

/// <summary>A pressure plate that counts once towards each listed rock fence (and spike trap) when first pressed.</summary>
public sealed class DesertSwitch : PressurePlate
{
    public SceneObject[] spikeTraps = [];
    public SceneObject[] rockFences = [];

    private List<Component> spikeTrapScript = null!;
    private List<RockFences> rockFencesScript = null!;

    protected override void FindTargets()
    {
        spikeTrapScript = new List<Component>();
        // The spike trap of each entry of spikeTraps is taken here, once spike traps exist.
        rockFencesScript = rockFences.Select(fence => fence.GetComponent<RockFences>()!).ToList();
    }

    protected override void Pressed()
    {
        // The spike traps of spikeTrapScript are counted here too, once spike traps exist.
        foreach (var fence in rockFencesScript) fence.requiredTriggers++;
    }
}
