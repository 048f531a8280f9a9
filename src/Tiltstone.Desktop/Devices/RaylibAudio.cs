using Raylib_cs;
using Tiltstone.Platform.Audio;

namespace Tiltstone.Desktop.Devices;

/// <summary>
/// Plays audio sources through raylib. Each effect clip becomes one sound; each source plays an alias of it,
/// so several sources can play the same clip at once with their own pitch and volume. Music streams: a
/// block at a time from the clip's reader, so no track is ever held whole.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>Samples per stream buffer (raylib keeps two): about 0.37 s at 44.1 kHz, so a slow frame or a scene load does not starve it.</summary>
    private const int StreamFrames = 16384;

    private readonly Dictionary<AudioClip, Sound> sounds = new();
    private readonly Dictionary<AudioSource, (AudioClip Clip, Sound Alias)> voices = new();
    private readonly HashSet<AudioSource> looping = new();
    private readonly Dictionary<AudioSource, MusicStream> streams = new();
    private readonly float[] block = new float[StreamFrames];

    /// <summary>A streamed source: its raylib stream and where it has got to in its clip.</summary>
    private sealed class MusicStream
    {
        public AudioStream Handle;
        public AudioClip? Clip;
        public ClipReader? Reader;
        /// <summary>Rendering in the background; the stream starts once it is done.</summary>
        public Task? Preparing;
        public bool Ended;
    }

    public void Play(AudioSource s)
    {
        if (s.clip == null || s.clip.Frames == 0 || s.clip.SampleRate <= 0) return;
        if (s.clip.Streamed)
        {
            PlayStream(s, s.clip);
            return;
        }
        var alias = VoiceFor(s, s.clip);
        Apply(s, alias);
        Raylib.PlaySound(alias);
        if (s.loop) looping.Add(s);
        else looping.Remove(s);
    }

    public void Stop(AudioSource s)
    {
        looping.Remove(s);
        if (voices.TryGetValue(s, out var v)) Raylib.StopSound(v.Alias);
        if (streams.TryGetValue(s, out var m)) StopStream(m);
    }

    public bool IsPlaying(AudioSource s) =>
        looping.Contains(s) || (voices.TryGetValue(s, out var v) && Raylib.IsSoundPlaying(v.Alias))
        || (streams.TryGetValue(s, out var m) && (m.Preparing != null || (m.Reader != null && !m.Ended)));

    public void Refresh(AudioSource s)
    {
        if (streams.TryGetValue(s, out var m))
        {
            Raylib.SetAudioStreamVolume(m.Handle, Volume(s));
            Raylib.SetAudioStreamPitch(m.Handle, Pitch(s));
        }
        if (!voices.TryGetValue(s, out var v)) return;
        Apply(s, v.Alias);
        if (!s.loop) looping.Remove(s);
        else if (Raylib.IsSoundPlaying(v.Alias)) looping.Add(s);
    }

    /// <summary>Starts looping sources over when they reach their end, and feeds the music streams.</summary>
    public void Update()
    {
        foreach (var s in looping)
            if (voices.TryGetValue(s, out var v) && !Raylib.IsSoundPlaying(v.Alias))
                Raylib.PlaySound(v.Alias);
        foreach (var (s, m) in streams)
        {
            if (m.Preparing is { IsCompleted: true }) StartStream(s, m);
            if (m.Reader != null && !m.Ended) Feed(s, m);
        }
    }

    private void PlayStream(AudioSource s, AudioClip clip)
    {
        if (!streams.TryGetValue(s, out var m))
        {
            // A long buffer for music only: effects keep raylib's short one and so start at once.
            Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
            m = new MusicStream { Handle = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, 1) };
            Raylib.SetAudioStreamBufferSizeDefault(0);
            streams[s] = m;
        }
        StopStream(m);
        m.Clip = clip;
        // The first launch renders the music in the background; it starts when ready rather than stalling a frame.
        if (clip.IsReady) StartStream(s, m);
        else m.Preparing = Task.Run(clip.Prepare);
    }

    private void StartStream(AudioSource s, MusicStream m)
    {
        m.Preparing = null;
        if (m.Clip == null) return;
        m.Reader = m.Clip.OpenReader();
        m.Ended = false;
        Raylib.SetAudioStreamVolume(m.Handle, Volume(s));
        Raylib.SetAudioStreamPitch(m.Handle, Pitch(s));
        Feed(s, m);
        Raylib.PlayAudioStream(m.Handle);
    }

    private void Feed(AudioSource s, MusicStream m)
    {
        while (Raylib.IsAudioStreamProcessed(m.Handle))
        {
            int n = m.Reader!.Read(block, s.loop);
            if (n == 0)
            {
                m.Ended = true;
                return;
            }
            fixed (float* p = block) Raylib.UpdateAudioStream(m.Handle, p, n);
        }
    }

    private static void StopStream(MusicStream m)
    {
        Raylib.StopAudioStream(m.Handle);
        m.Reader?.Dispose();
        m.Reader = null;
        // A render under way finishes into the cache; this stream no longer waits for it.
        m.Preparing = null;
        m.Ended = false;
    }

    public void Release(AudioSource s)
    {
        if (streams.Remove(s, out var m))
        {
            StopStream(m);
            Raylib.UnloadAudioStream(m.Handle);
        }
        looping.Remove(s);
        if (!voices.Remove(s, out var v)) return;
        Raylib.StopSound(v.Alias);
        Raylib.UnloadSoundAlias(v.Alias);
    }

    private static void Apply(AudioSource s, Sound alias)
    {
        Raylib.SetSoundVolume(alias, Volume(s));
        Raylib.SetSoundPitch(alias, Pitch(s));
    }

    private static float Volume(AudioSource s) => Math.Max(0f, float.IsNaN(s.volume) ? 0f : s.volume);

    // Raylib cannot play backwards; a negative pitch plays forwards at that speed.
    private static float Pitch(AudioSource s) => float.IsNaN(s.pitch) ? 1f : Math.Max(0.01f, Math.Abs(s.pitch));

    private Sound VoiceFor(AudioSource s, AudioClip clip)
    {
        if (voices.TryGetValue(s, out var v))
        {
            if (v.Clip == clip) return v.Alias;
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
        }
        var alias = Raylib.LoadSoundAlias(SoundFor(clip));
        voices[s] = (clip, alias);
        return alias;
    }

    private Sound SoundFor(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var sound)) return sound;
        short[] pcm = Pcm.From(clip.Samples);
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        sounds[clip] = sound;
        return sound;
    }

    public void Dispose()
    {
        foreach (var m in streams.Values)
        {
            StopStream(m);
            Raylib.UnloadAudioStream(m.Handle);
        }
        streams.Clear();
        foreach (var v in voices.Values) Raylib.UnloadSoundAlias(v.Alias);
        foreach (var s in sounds.Values) Raylib.UnloadSound(s);
        voices.Clear();
        sounds.Clear();
    }
}

/// <summary>Clip samples as 16-bit PCM.</summary>
public static class Pcm
{
    public static short[] From(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float v = samples[i];
            // Synthesised clips can overshoot; clip rather than wrap around, and treat NaN as silence.
            if (float.IsNaN(v)) v = 0;
            pcm[i] = (short)Math.Clamp((int)MathF.Round(v * 32767f), -32768, 32767);
        }
        return pcm;
    }
}
