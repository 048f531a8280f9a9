using Tiltstone.Platform.Audio;

namespace Tiltstone.Desktop;

/// <summary>
/// The sound device as the runtime sees it while its first scene loads beside the opening window. Raylib
/// is used from the window's thread alone, so what the scene asks of the device (the menu's music starts as
/// the scene loads) is kept, in order, and done on that thread once the window is up; until then a source
/// counts as playing from its Play to its Stop.
/// </summary>
internal sealed class HeldAudioBackend(IAudioBackend device) : IAudioBackend
{
    private enum Call { Play, Stop, Refresh, Release }

    private readonly List<(Call Call, AudioSource Source)> calls = new();
    private readonly HashSet<AudioSource> playing = new();

    public void Play(AudioSource source)
    {
        calls.Add((Call.Play, source));
        playing.Add(source);
    }

    public void Stop(AudioSource source)
    {
        calls.Add((Call.Stop, source));
        playing.Remove(source);
    }

    public bool IsPlaying(AudioSource source) => playing.Contains(source);

    public void Refresh(AudioSource source) => calls.Add((Call.Refresh, source));

    public void Update() { }

    public void Release(AudioSource source)
    {
        calls.Add((Call.Release, source));
        playing.Remove(source);
    }

    /// <summary>Does what was asked, in its order, on the calling thread, and gives the device to use from now on.</summary>
    public IAudioBackend Replay()
    {
        foreach (var (call, source) in calls)
        {
            switch (call)
            {
                case Call.Play: device.Play(source); break;
                case Call.Stop: device.Stop(source); break;
                case Call.Refresh: device.Refresh(source); break;
                case Call.Release: device.Release(source); break;
            }
        }
        calls.Clear();
        playing.Clear();
        return device;
    }
}
