namespace Tiltstone.Platform.Audio;

/// <summary>A sound: mono samples in -1..1 at a sample rate.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }

    /// <summary>Length at pitch 1, seconds.</summary>
    public float Length => SampleRate > 0 ? Samples.Length / (float)SampleRate : 0f;

    public override string ToString() => Name;
}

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

/// <summary>Records what played and tells "is playing" from the clip length, pitch and the run's real time.</summary>
public sealed class HeadlessAudioBackend : IAudioBackend
{
    private readonly Func<double> clock;
    private readonly Dictionary<AudioSource, double> startedAt = new();

    public HeadlessAudioBackend(Func<double> clock) => this.clock = clock;

    public List<(double Time, string Clip, string Source)> Played { get; } = new();

    public void Play(AudioSource s)
    {
        startedAt[s] = clock();
        Played.Add((clock(), s.clip?.Name ?? "-", s.Object.Path));
    }

    public void Stop(AudioSource s) => startedAt.Remove(s);

    public bool IsPlaying(AudioSource s)
    {
        if (!startedAt.TryGetValue(s, out double t0) || s.clip == null) return false;
        if (s.loop) return true;
        double length = s.clip.Length / Math.Max(0.01f, Math.Abs(s.pitch));
        return clock() - t0 < length;
    }

    public void Refresh(AudioSource s) { }
    public void Update() { }
    public void Release(AudioSource s) => startedAt.Remove(s);
}

/// <summary>The runtime's audio: the backend and the clips by name.</summary>
public sealed class AudioSystem
{
    private readonly Runtime runtime;

    internal AudioSystem(Runtime runtime)
    {
        this.runtime = runtime;
        Backend = new HeadlessAudioBackend(() => runtime.Time.RealTime);
    }

    public IAudioBackend Backend { get; set; }

    public Dictionary<string, AudioClip> Clips { get; } = new();

    public AudioClip? Clip(string name) => Clips.TryGetValue(name, out var c) ? c : null;

    internal void Update() => Backend.Update();
}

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
