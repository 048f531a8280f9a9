using Tiltstone.Game.Audio;
using Tiltstone.Platform;
using Tiltstone.Platform.Animation;
using Tiltstone.Platform.Audio;
using Tiltstone.Platform.Physics;

namespace Tiltstone.Game.Props;

/// <summary>A pressure plate that, once pressed, sets "activated" on each listed platform or gate.</summary>
public sealed class PlatformSwitch : Component
{
    public SceneObject[] platforms = [];
    public AudioClip clip = null!;

    private AnimationController switchAnim = null!;
    private bool isPressed;
    private SoundManager soundManagerScript = null!;

    protected override void OnSceneStart()
    {
        switchAnim = GetComponent<AnimationController>()!;
        soundManagerScript = FindWithTag("SoundManager")!.GetComponent<SoundManager>()!;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != "Player" || isPressed) return;
        switchAnim.SetBool("pressed", true);
        isPressed = true;
        soundManagerScript.PlaySingle(clip, 0);
        // Looked up now, not at start: whatever controller the platform carries at the moment of the press.
        foreach (var platform in platforms) platform.GetComponent<AnimationController>()!.SetBool("activated", true);
    }
}
