using Tiltstone.Game.Audio;
using Tiltstone.Platform;
using Tiltstone.Platform.Animation;
using Tiltstone.Platform.Audio;
using Tiltstone.Platform.Physics;

namespace Tiltstone.Game.Props;

/// <summary>A pressure plate that counts once towards each listed rock fence (and spike trap) when first pressed.</summary>
public sealed class DesertSwitch : Component
{
    public SceneObject[] spikeTraps = [];
    public SceneObject[] rockFences = [];
    public AudioClip clip = null!;

    private List<Component> spikeTrapScript = null!;
    private List<RockFences> rockFencesScript = null!;
    private AnimationController switchAnim = null!;
    private bool isPressed;
    private SoundManager soundManagerScript = null!;

    protected override void OnSceneStart()
    {
        spikeTrapScript = new List<Component>();
        rockFencesScript = new List<RockFences>();
        switchAnim = GetComponent<AnimationController>()!;
        // The spike trap of each entry of spikeTraps is taken here, once spike traps exist.
        foreach (var fence in rockFences) rockFencesScript.Add(fence.GetComponent<RockFences>()!);
        soundManagerScript = FindWithTag("SoundManager")!.GetComponent<SoundManager>()!;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != "Player" || isPressed) return;
        switchAnim.SetBool("pressed", true);
        isPressed = true;
        soundManagerScript.PlaySingle(clip, 0);
        // The spike traps of spikeTrapScript are counted here too, once spike traps exist.
        foreach (var fence in rockFencesScript) fence.requiredTriggers++;
    }
}
