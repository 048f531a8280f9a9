using Tiltstone.Platform;

namespace Tiltstone.Game.Props;

/// <summary>A pressure plate that counts once towards each listed rock fence (and spike trap) when first pressed.</summary>
public sealed class DesertSwitch : PressurePlate
{
    public SceneObject[] spikeTraps = [];
    [Requires(typeof(RockFences))]
    public SceneObject[] rockFences = [];

    private List<SpikeTrap> spikeTrapScript = null!;
    private List<RockFences> rockFencesScript = null!;

    protected override void FindTargets()
    {
        spikeTrapScript = PropWiring.Parts<SpikeTrap>(this, spikeTraps, "spikeTraps", inChildren: true);
        rockFencesScript = rockFences.Select(fence => fence.GetComponent<RockFences>()!).ToList();
    }

    protected override void Pressed()
    {
        foreach (var trap in spikeTrapScript) trap.requiredSwitch++;
        foreach (var fence in rockFencesScript) fence.requiredTriggers++;
    }
}
