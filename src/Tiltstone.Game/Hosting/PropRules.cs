using Tiltstone.Game.Props;
using Tiltstone.Platform;

namespace Tiltstone.Game.Hosting;

/// <summary>What the props of a level need from it, for the content check.</summary>
public static class PropRules
{
    /// <summary>
    /// Runs every prop's look-up step on the built scene: whatever it would have logged at start
    /// (a missing sound manager, animation controller or parameter, a link to the wrong kind of object)
    /// becomes a fault of the scene.
    /// </summary>
    public static IEnumerable<string> Wiring(int scene, Runtime rt)
    {
        int before = rt.Log.Lines.Count;
        foreach (var prop in rt.AllObjects().SelectMany(o => o.Components).OfType<IWiredProp>().ToList()) prop.Wire();
        return rt.Log.Lines.Skip(before).Select(l => l.StartsWith("[warn] ", StringComparison.Ordinal) ? l[7..] : l).ToList();
    }
}
