using Tiltstone.Platform;

namespace Tiltstone.Game.Shell;

/// <summary>Keeps its object (the main camera) across scene loads; a later copy gives way to the first.</summary>
public sealed class DontDestroy : Component
{
    protected override void OnCreate()
    {
        if (Runtime.FindAllWithTag(Tags.MainCamera).Count > 1) Runtime.Remove(Object);
        Runtime.KeepAcrossLoads(Object);
    }
}
