namespace Tiltstone.Game.Props;

/// <summary>Spikes that stand from the start ("activated" set) and go down once their switches have all been counted.</summary>
public sealed class InverseSpikeTrap : SpikeTrapBase
{
    protected override bool ActivatedAtCount => false;

    protected override void OnSceneStart()
    {
        Wire();
        anim?.SetBool("activated", true);
    }
}
