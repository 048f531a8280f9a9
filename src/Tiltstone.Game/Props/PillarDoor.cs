using Tiltstone.Platform;
using Tiltstone.Platform.Animation;
using Tiltstone.Platform.Physics;

namespace Tiltstone.Game.Props;

/// <summary>
/// A pillar that sinks when the player reaches it after taking its pillar key. The first opening counts
/// once towards each listed rock fence; later arrivals only sink it again.
/// </summary>
public sealed class PillarDoor : Component, IWiredProp
{
    public SceneObject[] rockFences = [];
    /// <summary>Pillar keys taken for it; raised by <see cref="PillarKey"/>.</summary>
    public int requiredKey;

    private List<RockFences> rockFencesScript = [];
    private AnimationController? doorAnim;
    private bool isActivated;

    public void Wire()
    {
        doorAnim = PropWiring.OwnAnim(this, ("key", ParameterKind.Bool));
        rockFencesScript = PropWiring.Parts<RockFences>(this, rockFences, "rockFences");
    }

    protected override void OnSceneStart() => Wire();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != Tags.Player || requiredKey <= 0) return;
        doorAnim?.SetBool("key", true);
        if (!isActivated)
            foreach (var fence in rockFencesScript) fence.requiredTriggers++;
        isActivated = true;
    }
}
