namespace Tiltstone.Platform.Audio;

/// <summary>Plays sources: the desktop backend through the sound card, the headless one only records.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
    bool IsPlaying(AudioSource source);
    /// <summary>Called when pitch, volume or looping of a playing source changes.</summary>
    void Refresh(AudioSource source);
    /// <summary>Once a frame, to keep streams fed.</summary>
    void Update();
    /// <summary>The source is gone (its object was removed).</summary>
    void Release(AudioSource source);
}
