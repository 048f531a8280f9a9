using Tiltstone.Game.Audio;
using Tiltstone.Platform;
using Tiltstone.Platform.Animation;
using Tiltstone.Platform.Audio;
using Tiltstone.Platform.Physics;

namespace Tiltstone.Game.Props;

/// <summary>
/// A locked door that opens when the player reaches it holding exactly one of its keys. Without the
/// key (or with two of them) it says so: its message object wakes and its sound plays, on every arrival.
/// </summary>
public sealed class DoorKey : Component, IWiredProp
{
    /// <summary>Keys taken for this door; raised by <see cref="Key"/>.</summary>
    public int requiredKey;
    /// <summary>Activated when the player arrives without the key; normally carries a dialogue trigger.</summary>
    public SceneObject? dialogue;
    public AudioClip clip = null!;

    private AnimationController? doorAnim;
    private SoundManager? soundManagerScript;

    public void Wire()
    {
        doorAnim = PropWiring.OwnAnim(this, ("key", ParameterKind.Bool));
        soundManagerScript = PropWiring.Sound(this);
        if (dialogue == null) PropWiring.Fault(this, "dialogue is not set: a player without the key is not told");
    }

    protected override void OnSceneStart() => Wire();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != Tags.Player) return;
        // Exactly one: a second key for the same door leaves it locked.
        if (requiredKey == 1)
        {
            doorAnim?.SetBool("key", true);
            return;
        }
        dialogue?.SetActive(true);
        PropWiring.Play(soundManagerScript, clip, 0);
    }
}
