using Tiltstone.Platform;

namespace Tiltstone.Game.Props;

/// <summary>Holds the gold key that appears once a freed character has finished its ending words.</summary>
public sealed class MiniKeyGenerator : Component, IWiredProp
{
    /// <summary>The gold key object, inactive until the ending.</summary>
    public SceneObject key = null!;

    public void Wire()
    {
        if (key == null) PropWiring.Fault(this, "key is not set: no gold key can appear");
    }

    protected override void OnSceneStart() => Wire();

    public void InstantiateGoldKey() => key?.SetActive(true);
}
