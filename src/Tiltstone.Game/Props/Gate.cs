using Tiltstone.Game.Level;
using Tiltstone.Platform;
using Tiltstone.Platform.Animation;

namespace Tiltstone.Game.Props;

/// <summary>
/// A gate that counts what has set it off in <see cref="requiredTriggers"/> and runs its animation while
/// "activated" is set: set when the count reaches the number of <see cref="triggers"/>, cleared above it;
/// below it the gate keeps whatever state it has.
/// </summary>
[Requires(typeof(AnimationController))]
public abstract class Gate : Component
{
    /// <summary>Only its length counts: the count that sets the gate.</summary>
    public SceneObject[] triggers = [];
    public int requiredTriggers;

    private AnimationController anim = null!;

    protected override void OnSceneStart() => anim = GetComponent<AnimationController>()!;

    protected override void OnFrame()
    {
        if (requiredTriggers == triggers.Length)
        {
            if (!anim.GetBool("activated")) LevelFeedback.Show(this, LevelFeedback.Cue.Open);
            anim.SetBool("activated", true);
        }
        else if (requiredTriggers > triggers.Length) anim.SetBool("activated", false);
    }
}
