namespace Tiltstone.Platform.Audio;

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
