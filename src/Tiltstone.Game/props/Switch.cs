using Tiltstone.Game.Audio;
using Tiltstone.Platform;
using Tiltstone.Platform.Animation;
using Tiltstone.Platform.Audio;
using Tiltstone.Platform.Physics;

namespace Tiltstone.Game.Props;

/// <summary>A pressure plate: the first time the character rolls onto it, it goes down for good and counts once towards each listed door.</summary>
public sealed class Switch : Component
{
    public SceneObject[] doors = [];
    public AudioClip clip = null!;

    private List<Door> doorScript = null!;
    private AnimationController switchAnim = null!;
    private bool isPressed;
    private SoundManager soundManagerScript = null!;

    protected override void OnSceneStart()
    {
        doorScript = new List<Door>();
        switchAnim = GetComponent<AnimationController>()!;
        // A door listed twice is counted twice.
        foreach (var door in doors) doorScript.Add(door.GetComponent<Door>()!);
        soundManagerScript = FindWithTag("SoundManager")!.GetComponent<SoundManager>()!;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != "Player" || isPressed) return;
        switchAnim.SetBool("pressed", true);
        isPressed = true;
        soundManagerScript.PlaySingle(clip, 0);
        foreach (var door in doorScript) door.requiredSwitch++;
    }
}
