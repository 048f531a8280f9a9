namespace Tiltstone.Platform.Audio;

/// <summary>
/// A sound: mono samples in -1..1 at a sample rate. Its length is known from the start; the samples
/// themselves may be made only when first asked for (rendered, or read from a cache), once, on any thread.
/// </summary>
public sealed class AudioClip
{
    private readonly Lazy<(float[] Samples, float[]? Intro)> samples;
    private readonly IClipStore? store;

    /// <summary>A clip whose samples are already made.</summary>
    /// <param name="intro">What the first play opens with in place of the same number of samples (music
    /// without the tails that wrap round from its end); none plays the samples from the start.</param>
    public AudioClip(string name, float[] samples, int sampleRate, float[]? intro = null)
    {
        Name = name;
        Frames = samples.Length;
        SampleRate = sampleRate;
        this.samples = new Lazy<(float[], float[]?)>((samples, intro));
        _ = this.samples.Value;
    }

    /// <summary>A clip made on demand by <paramref name="store"/>.</summary>
    /// <param name="frames">The number of samples the store will make.</param>
    public AudioClip(string name, int frames, int sampleRate, IClipStore store, bool streamed)
    {
        Name = name;
        Frames = frames;
        SampleRate = sampleRate;
        Streamed = streamed;
        this.store = store;
        samples = new Lazy<(float[], float[]?)>(() => store.Load(this), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string Name { get; }
    public int SampleRate { get; }
    /// <summary>Number of samples.</summary>
    public int Frames { get; }
    /// <summary>Long music: a player streams it through <see cref="OpenReader"/> rather than holding it whole.</summary>
    public bool Streamed { get; }

    /// <summary>The samples, made now if they have not been.</summary>
    public float[] Samples => samples.Value.Samples;

    /// <summary>The opening of the first play, or null; see the constructor.</summary>
    public float[]? Intro => samples.Value.Intro;

    /// <summary>Whether the samples have been made (a headless run never makes any).</summary>
    public bool IsLoaded => samples.IsValueCreated;

    /// <summary>Whether <see cref="OpenReader"/> can start without making anything.</summary>
    public bool IsReady => samples.IsValueCreated || (store?.IsStored(this) ?? false);

    /// <summary>Makes the samples available (in memory or in the store) without keeping a streamed clip whole.</summary>
    public void Prepare()
    {
        if (store != null && Streamed) store.Prepare(this);
        else _ = samples.Value;
    }

    /// <summary>Reads the clip in play order: the intro, the rest of the first pass, then the samples again and again.</summary>
    public ClipReader OpenReader() =>
        store != null && Streamed && !samples.IsValueCreated && store.Open(this) is { } stored ? stored
            : new MemoryClipReader(Samples, Intro);

    /// <summary>Length at pitch 1, seconds.</summary>
    public float Length => SampleRate > 0 ? Frames / (float)SampleRate : 0f;

    public override string ToString() => Name;
}
