using Tiltstone.Game.Level;
using Tiltstone.Game.Audio;
using Tiltstone.Platform;
using Tiltstone.Platform.Animation;
using Tiltstone.Platform.Audio;
using Tiltstone.Platform.Physics;

namespace Tiltstone.Game.Props;

/// <summary>
/// What every one-shot pressure plate shares: the first time the character rolls onto it, it goes down
/// for good ("pressed"), plays its sound and does its own work, once.
/// </summary>
[Requires(typeof(AnimationController))]
public abstract class PressurePlate : Component
{
    public AudioClip clip = null!;

    protected AnimationController switchAnim = null!;
    protected bool isPressed;
    protected SoundManager soundManagerScript = null!;

    protected override void OnSceneStart()
    {
        switchAnim = GetComponent<AnimationController>()!;
        FindTargets();
        soundManagerScript = RequireWithTag<SoundManager>(Tags.SoundManager);
    }

    /// <summary>Takes the components the plate drives, when the scene starts.</summary>
    protected virtual void FindTargets() { }

    /// <summary>The plate's own work, done once, after it went down and played its sound.</summary>
    protected abstract void Pressed();

    /// <summary>While true the plate ignores the character (a plate that waits for something else first).</summary>
    protected virtual bool Waiting => false;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != Tags.Player || Waiting || isPressed) return;
        switchAnim.SetBool("pressed", true);
        isPressed = true;
        soundManagerScript.PlaySingle(clip, 0);
        LevelFeedback.Show(this, LevelFeedback.Cue.Press);
        Pressed();
    }
}
