using Tiltstone.Platform;
using Tiltstone.Platform.Audio;
using Tiltstone.Platform.Audio.Synth;

namespace Tiltstone.Game.Hosting;

/// <summary>
/// The game's clips, read from the recipes in content/audio once per process. Each is rendered when first
/// played (or ahead of that, in the background, by the desktop host) and kept in the user's cache folder.
/// </summary>
public static class GameAudio
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, IReadOnlyDictionary<string, AudioClip>> Rendered = new();

    public static IReadOnlyDictionary<string, AudioClip> Clips(string contentDir)
    {
        string dir = Path.Combine(contentDir, "audio");
        lock (Gate)
        {
            if (!Rendered.TryGetValue(dir, out var clips))
                Rendered[dir] = clips = Directory.Exists(dir) ? SynthLibrary.LoadDirectory(dir, SynthStore.DefaultFolder()) : new Dictionary<string, AudioClip>();
            return clips;
        }
    }

    public static void Install(Runtime runtime, string contentDir)
    {
        foreach (var (name, clip) in Clips(contentDir)) runtime.Audio.Clips[name] = clip;
    }
}
