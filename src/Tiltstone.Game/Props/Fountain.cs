using Tiltstone.Platform;
using Tiltstone.Platform.Animation;
using Tiltstone.Platform.Physics;

namespace Tiltstone.Game.Props;

/// <summary>A fountain that starts ("activated") the first time the player rolls into it, and runs from then on.</summary>
public sealed class Fountain : Component, IWiredProp
{
    private AnimationController? anim;
    private bool activated;

    public void Wire() => anim = PropWiring.OwnAnim(this, ("activated", ParameterKind.Bool));

    protected override void OnSceneStart() => Wire();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != Tags.Player || activated) return;
        anim?.SetBool("activated", true);
        activated = true;
    }
}
