using Tiltstone.Platform.Animation;

namespace Tiltstone.Game.Props;

/// <summary>What a gate does with its counter on each frame.</summary>
internal static class GateRule
{
    /// <summary>Set at the target, cleared above it; below it the gate keeps whatever state it has.</summary>
    public static void Apply(AnimationController anim, int count, int target)
    {
        if (count == target) anim.SetBool("activated", true);
        else if (count > target) anim.SetBool("activated", false);
    }
}
