using Raylib_cs;
using Tiltstone.Platform.Audio;

namespace Tiltstone.Desktop.Devices;

/// <summary>
/// Plays audio sources through raylib. Each clip becomes one sound; each source plays an alias of it,
/// so several sources can play the same clip at once with their own pitch and volume.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> sounds = new();
    private readonly Dictionary<AudioSource, (AudioClip Clip, Sound Alias)> voices = new();
    private readonly HashSet<AudioSource> looping = new();

    public void Play(AudioSource s)
    {
        if (s.clip == null || s.clip.Samples.Length == 0 || s.clip.SampleRate <= 0) return;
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
    }

    public bool IsPlaying(AudioSource s) =>
        looping.Contains(s) || (voices.TryGetValue(s, out var v) && Raylib.IsSoundPlaying(v.Alias));

    public void Refresh(AudioSource s)
    {
        if (!voices.TryGetValue(s, out var v)) return;
        Apply(s, v.Alias);
        if (!s.loop) looping.Remove(s);
        else if (Raylib.IsSoundPlaying(v.Alias)) looping.Add(s);
    }

    /// <summary>Starts looping sources over when they reach their end.</summary>
    public void Update()
    {
        foreach (var s in looping)
            if (voices.TryGetValue(s, out var v) && !Raylib.IsSoundPlaying(v.Alias))
                Raylib.PlaySound(v.Alias);
    }

    public void Release(AudioSource s)
    {
        looping.Remove(s);
        if (!voices.Remove(s, out var v)) return;
        Raylib.StopSound(v.Alias);
        Raylib.UnloadSoundAlias(v.Alias);
    }

    private static void Apply(AudioSource s, Sound alias)
    {
        Raylib.SetSoundVolume(alias, Math.Max(0f, float.IsNaN(s.volume) ? 0f : s.volume));
        // Raylib cannot play backwards; a negative pitch plays forwards at that speed.
        float pitch = float.IsNaN(s.pitch) ? 1f : Math.Max(0.01f, Math.Abs(s.pitch));
        Raylib.SetSoundPitch(alias, pitch);
    }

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
