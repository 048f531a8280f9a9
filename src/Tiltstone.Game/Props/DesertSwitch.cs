using Tiltstone.Platform;

namespace Tiltstone.Game.Props;

/// <summary>
/// A pressure plate that counts once towards each listed rock fence and spike trap when first pressed.
/// A listed trap may be plain (the plate raises its spikes) or inverse (the plate lowers them).
/// </summary>
public sealed class DesertSwitch : PressurePlate
{
    public SceneObject[] spikeTraps = [];
    [Requires(typeof(RockFences))]
    public SceneObject[] rockFences = [];

    private List<SpikeTrapBase> spikeTrapScript = null!;
    private List<RockFences> rockFencesScript = null!;

    protected override void FindTargets()
    {
        spikeTrapScript = PropWiring.Parts<SpikeTrapBase>(this, spikeTraps, "spikeTraps", inChildren: true);
        rockFencesScript = rockFences.Select(fence => fence.GetComponent<RockFences>()!).ToList();
    }

    protected override void Pressed()
    {
        foreach (var trap in spikeTrapScript) trap.requiredSwitch++;
        foreach (var fence in rockFencesScript) fence.requiredTriggers++;
    }
}
