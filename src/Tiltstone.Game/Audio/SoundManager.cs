using System.Collections;
using Tiltstone.Platform;
using Tiltstone.Platform.Audio;

namespace Tiltstone.Game.Audio;

/// <summary>
/// The one place music and effects go through. It lives for the whole run: a copy that a newly loaded
/// scene brings gives way to the one that already exists.
/// </summary>
public sealed class SoundManager : Component
{
    /// <summary>A randomised effect blocks further ones for this long.</summary>
    private const float RandomSfxWindow = 2f;
    private const int LastScoredScene = 80;

    public AudioSource musicSource = null!;
    public AudioSource sfxSource = null!;
    public AudioSource sfxSource2 = null!;
    public AudioSource sfxSource3 = null!;
    public bool isSfx;
    /// <summary>Music by world: 0 main menu, 1 to 3 the worlds.</summary>
    public AudioClip[] musicClips = Array.Empty<AudioClip>();
    public float lowPitchrange = 0.95f;
    public float highPitchRange = 1.05f;
    private List<SceneObject> objs = new();
    public bool isPlaying;
    private bool noSound;

    protected override void OnCreate()
    {
        objs = Runtime.FindAllWithTag(Tags.SoundManager);
        if (objs.Count > 1) Runtime.Remove(Object);
        Runtime.KeepAcrossLoads(Object);
    }

    /// <summary>Picks the music of the active scene's world; only the main menu starts it straight away.</summary>
    public void MusicSelection()
    {
        int scene = Runtime.ActiveScene;
        if (scene == 0)
        {
            SetMusicClip(musicClips[0]);
            PlayMusic();
        }
        else if (MusicWorld(scene) is { } world) SetMusicClip(musicClips[world.Number]);
    }

    /// <summary>The world whose music a scene plays; scenes past the last level, up to 80, keep the last world's.</summary>
    private static World? MusicWorld(int scene) =>
        Worlds.OfScene(scene) ?? (scene > Worlds.LastScene && scene <= LastScoredScene ? Worlds.All[^1] : null);

    private void SetMusicClip(AudioClip clip)
    {
        // The same track carries on untouched across reloads and levels of one world. A new track
        // silences the old one, which would otherwise go on under the new clip's name.
        if (musicSource.clip == clip) return;
        musicSource.Stop();
        musicSource.clip = clip;
    }

    public void PlayMusic()
    {
        if (isPlaying) return;
        musicSource.Play();
        isPlaying = true;
        Runtime.Events.Emit("music", musicSource.clip?.Name);
    }

    /// <summary>Plays one effect at a slightly random pitch; type 1 loops on the main source, 2 and 3 use the other sources.</summary>
    public void PlaySingle(AudioClip clip, int type)
    {
        float pitch = Random.Range(lowPitchrange, highPitchRange);
        AudioSource source;
        if (type == 3) source = sfxSource3;
        else if (type == 2) source = sfxSource2;
        else
        {
            source = sfxSource;
            if (type == 1) source.Loop = true;
        }
        source.clip = clip;
        source.Pitch = pitch;
        source.Play();
        Runtime.Events.Emit("sfx", clip?.Name, type);
    }

    public void StopSfx()
    {
        sfxSource.Stop();
        sfxSource.Loop = false;
    }

    /// <summary>Plays one clip of the set unless a randomised effect played within the last 2 s. Runs on the caller's object.</summary>
    public IEnumerator RandomizeSfx(AudioClip[] clips)
    {
        if (isSfx) yield break;
        int index = Random.Range(0, clips.Length);
        float pitch = Random.Range(lowPitchrange, highPitchRange);
        sfxSource.Pitch = pitch;
        sfxSource.clip = clips[index];
        sfxSource.Play();
        Runtime.Events.Emit("sfx", clips[index]?.Name, 0);
        isSfx = true;
        yield return Wait.Seconds(RandomSfxWindow);
        isSfx = false;
    }

    /// <summary>Mutes or unmutes every source of this object; muted sources keep playing.</summary>
    public void SoundControl()
    {
        var sources = Object.GetComponents<AudioSource>();
        noSound = !noSound;
        if (noSound)
        {
            // Each source has its own level (the music sits below the effects); unmuting gives it back.
            mutedVolumes.Clear();
            foreach (var s in sources)
            {
                mutedVolumes[s] = s.Volume;
                s.Volume = 0f;
            }
        }
        else
            foreach (var s in sources) s.Volume = mutedVolumes.GetValueOrDefault(s, 1f);
    }

    /// <summary>Whether <see cref="SoundControl"/> has muted the sources.</summary>
    public bool Muted => noSound;

    private readonly Dictionary<AudioSource, float> mutedVolumes = new();
}
