using Tiltstone.Platform;

namespace Tiltstone.Game.Props;

/// <summary>Lays out one coloured key, chosen at random from its templates, each time it is asked (and once at start).</summary>
public sealed class KeyGenerator : Component, IWiredProp
{
    /// <summary>Key templates (red, blue and gold) to choose from.</summary>
    public ObjectTemplate[] keys = [];

    public void Wire()
    {
        if (keys.Length == 0) PropWiring.Fault(this, "keys is empty: it can lay out no key");
    }

    protected override void OnSceneStart()
    {
        Wire();
        InstantiateKeys();
    }

    /// <summary>Makes one key copy under the generator, at the template's own place relative to it.</summary>
    public void InstantiateKeys()
    {
        if (keys.Length == 0) return;
        var template = keys[Random.Range(0, keys.Length)];
        Runtime.InstantiateAsChild(template, Object);
    }
}
