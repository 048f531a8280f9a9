namespace Tiltstone.Platform.Audio;

/// <summary>A component that plays one clip at a time.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public float pitch = 1f;
    public float volume = 1f;
    public bool loop;
    /// <summary>Starts playing when the component is enabled.</summary>
    public bool playOnEnable;

    private IAudioBackend Backend => Runtime.Audio.Backend;

    public bool IsPlaying => Object != null && Backend.IsPlaying(this);

    /// <summary>Starts the clip from its beginning, cutting off what the source was playing.</summary>
    public void Play()
    {
        if (clip == null) return;
        Backend.Play(this);
    }

    public void Stop() => Backend.Stop(this);

    /// <summary>Applies pitch, volume and looping changed while playing.</summary>
    public void Refresh() => Backend.Refresh(this);

    public float Pitch { get => pitch; set { pitch = value; Refresh(); } }
    public float Volume { get => volume; set { volume = value; Refresh(); } }
    public bool Loop { get => loop; set { loop = value; Refresh(); } }

    protected internal override void OnEnabled()
    {
        if (playOnEnable) Play();
    }

    protected internal override void OnRemoved() => Backend.Release(this);
}
