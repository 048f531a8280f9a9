/*
 * Sets the tomb's "walk" animation flag when the player enters its trigger and clears it on exit,
 * through the controller looked up at scene start.
 */
using Tiltstone.Platform;
using Tiltstone.Platform.Animation;
using Tiltstone.Platform.Physics;

namespace Tiltstone.Game.Props;

/// <summary>A tomb that stirs ("walk") while the player is inside its volume.</summary>
public sealed class Tomb : Component, IWiredProp
{
    /// <summary>
    /// While this is null, both trigger handlers skip the player, so the tomb simply stays still.
    /// </summary>
    private AnimationController? anim;

    public void Wire() => anim = PropWiring.OwnAnim(this, ("walk", ParameterKind.Bool));

    protected override void OnSceneStart() => Wire();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag == Tags.Player && anim != null && !anim.GetBool("walk")) anim.SetBool("walk", true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Object.Tag == Tags.Player && anim != null && anim.GetBool("walk")) anim.SetBool("walk", false);
    }
}
