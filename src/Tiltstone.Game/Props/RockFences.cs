using Tiltstone.Platform;
using Tiltstone.Platform.Animation;

namespace Tiltstone.Game.Props;

/// <summary>A gate counted by desert switches, pillar doors and braziers. Its animation runs while "activated" is set by the gate rule.</summary>
public sealed class RockFences : Component
{
    /// <summary>Only its length counts: the count that sets the gate.</summary>
    public SceneObject[] triggers = [];
    public int requiredTriggers;

    private AnimationController anim = null!;

    protected override void OnSceneStart() => anim = GetComponent<AnimationController>()!;

    protected override void OnFrame() => GateRule.Apply(anim, requiredTriggers, triggers.Length);
}
