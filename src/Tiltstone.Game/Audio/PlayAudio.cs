using Tiltstone.Platform;
using Tiltstone.Platform.Audio;

namespace Tiltstone.Game.Audio;

/// <summary>Lets an object's animations play its effect through the sound manager.</summary>
public sealed class PlayAudio : Component
{
    public AudioClip? clip;
    private SoundManager soundManagerScript = null!;

    protected override void OnSceneStart()
    {
        soundManagerScript = RequireWithTag<SoundManager>(Tags.SoundManager);
    }

    /// <summary>Called by animation events with the effect source type.</summary>
    public void AnimationEvent(int type)
    {
        // A looping effect left on the main source would otherwise make this one loop too.
        soundManagerScript.sfxSource.Loop = false;
        soundManagerScript.PlaySingle(clip!, type);
    }
}
