/*
 * Simulates playback without sound: Play stores a start time per source in startedAt, IsPlaying
 * compares the time since then with the clip's length, and Stop or Release forgets the source.
 */
namespace Tiltstone.Platform.Audio;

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
        // A clip of length 3 at pitch 2 lasts 1.5; pitch 0 counts as 0.01, which avoids dividing
        // by zero.
        double length = s.clip.Length / Math.Max(0.01f, Math.Abs(s.pitch));
        return clock() - t0 < length;
    }

    public void Refresh(AudioSource s) { }
    public void Update() { }
    public void Release(AudioSource s) => startedAt.Remove(s);
}
