using Tiltstone.Platform;
using Tiltstone.Platform.Animation;

namespace Tiltstone.Game.Props;

/// <summary>A pressure plate that, once pressed, sets "activated" on each listed platform or gate.</summary>
public sealed class PlatformSwitch : PressurePlate
{
    [Requires(typeof(AnimationController))]
    public SceneObject[] platforms = [];

    protected override void Pressed()
    {
        // Looked up now, not at start: whatever controller the platform carries at the moment of the press.
        foreach (var platform in platforms) platform.GetComponent<AnimationController>()!.SetBool("activated", true);
    }
}
