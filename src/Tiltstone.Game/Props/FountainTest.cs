using Tiltstone.Platform;
using Tiltstone.Platform.Animation;
using Tiltstone.Platform.Physics;

namespace Tiltstone.Game.Props;

/// <summary>A fountain that, when first started, also moves a water level by <see cref="changeValue"/> steps.</summary>
public sealed class FountainTest : Component, IWiredProp
{
    /// <summary>Optional: water whose controller has the integer "waterLevel".</summary>
    public SceneObject? water;
    /// <summary>Added to the water's "waterLevel".</summary>
    public int changeValue;

    private AnimationController? anim;
    private AnimationController? waterLevelAnim;
    private bool activated;

    public void Wire()
    {
        anim = PropWiring.OwnAnim(this, ("activated", ParameterKind.Bool));
        if (water != null) waterLevelAnim = PropWiring.Anim(this, water, "water", false, ("waterLevel", ParameterKind.Int));
    }

    protected override void OnSceneStart() => Wire();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != Tags.Player || activated) return;
        anim?.SetBool("activated", true);
        waterLevelAnim?.SetInteger("waterLevel", waterLevelAnim.GetInteger("waterLevel") + changeValue);
        activated = true;
    }
}
