namespace Tiltstone.Game.Props;

/// <summary>Spikes that come up ("activated" set) once their switches have all been counted.</summary>
public sealed class SpikeTrap : SpikeTrapBase
{
    protected override bool ActivatedAtCount => true;

    protected override void OnSceneStart() => Wire();
}
