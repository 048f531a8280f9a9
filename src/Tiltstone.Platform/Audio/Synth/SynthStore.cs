using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Tiltstone.Platform.Audio.Synth;

/// <summary>
/// Makes clips from recipes when they are first wanted and keeps what it rendered in a folder on disk, keyed
/// by the recipe and the synthesiser's build, so a later run reads samples instead of synthesising them.
/// Without a folder (or when it cannot be written) the samples stay in memory.
/// </summary>
public sealed class SynthStore : IClipStore
{
    private static readonly byte[] Magic = "TSCLIP1\n"u8.ToArray();
    private const int HeaderBytes = 20;

    private readonly Dictionary<string, Recipe> recipes;
    private readonly Dictionary<string, (float[] Samples, float[]? Intro)> kept = new();
    private readonly object gate = new();
    private readonly Dictionary<string, object> rendering = new();
    private int renders;

    /// <param name="folder">Where rendered clips are kept; null keeps nothing on disk.</param>
    public SynthStore(IEnumerable<Recipe> recipes, string? folder)
    {
        this.recipes = recipes.ToDictionary(r => r.Name);
        Folder = folder;
    }

    public string? Folder { get; }

    /// <summary>Clips this store has synthesised (not read back) so far.</summary>
    public int Renders => Volatile.Read(ref renders);

    /// <summary>One on-demand clip per recipe, keyed by name; nothing is rendered yet.</summary>
    public IReadOnlyDictionary<string, AudioClip> Clips() =>
        recipes.Values.ToDictionary(r => r.Name, r => new AudioClip(r.Name, Synth.FrameCount(r), Synth.SampleRate, this, r is MusicRecipe));

    /// <summary>The user's cache folder for rendered clips: $XDG_CACHE_HOME/tiltstone/audio, else ~/.cache/tiltstone/audio.</summary>
    public static string? DefaultFolder() => Storage.UserCache.Folder("audio");

    /// <summary>The file a clip is kept in: its name, then a digest of its recipe and of the synthesiser that renders it.</summary>
    public string? PathOf(string name)
    {
        if (Folder == null || !recipes.TryGetValue(name, out var r)) return null;
        var text = $"{typeof(Synth).Assembly.ManifestModule.ModuleVersionId}|{Synth.SampleRate}|{r.Source}";
        return Path.Combine(Folder, $"{Safe(name)}-{Storage.CacheKey.Of(text)}.clip");
    }

    public (float[] Samples, float[]? Intro) Load(AudioClip clip)
    {
        lock (gate)
            if (kept.TryGetValue(clip.Name, out var k)) return k;
        if (Read(clip) is { } stored) return stored;
        return RenderAndKeep(clip, holdStreamed: true);
    }

    public bool IsStored(AudioClip clip)
    {
        lock (gate)
            if (kept.ContainsKey(clip.Name)) return true;
        return PathOf(clip.Name) is { } path && HeaderMatches(path, clip);
    }

    public void Prepare(AudioClip clip)
    {
        if (!IsStored(clip)) RenderAndKeep(clip, holdStreamed: false);
    }

    public ClipReader? Open(AudioClip clip)
    {
        lock (gate)
            if (kept.TryGetValue(clip.Name, out var k)) return new MemoryClipReader(k.Samples, k.Intro);
        string? path = PathOf(clip.Name);
        if (path == null || !HeaderMatches(path, clip)) return null;
        try { return new FileClipReader(path, clip.Frames); }
        catch (IOException) { return null; }
    }

    private (float[] Samples, float[]? Intro) RenderAndKeep(AudioClip clip, bool holdStreamed)
    {
        // One render per clip even when the player and the background both ask at once.
        object one;
        lock (gate)
            if (!rendering.TryGetValue(clip.Name, out one!)) rendering[clip.Name] = one = new object();
        lock (one)
        {
            if (!holdStreamed && IsStored(clip)) return (Array.Empty<float>(), null);
            if (holdStreamed && Read(clip) is { } again) return again;
            var rendered = Synth.RenderSamples(recipes[clip.Name]);
            Interlocked.Increment(ref renders);
            var result = (rendered.Samples, rendered.Intro);
            if (!Write(clip.Name, rendered))
                lock (gate) kept[clip.Name] = result;
            return result;
        }
    }

    private (float[], float[]?)? Read(AudioClip clip)
    {
        string? path = PathOf(clip.Name);
        if (path == null || !File.Exists(path)) return null;
        try
        {
            byte[] bytes = File.ReadAllBytes(path);
            if (!Valid(bytes, bytes.Length, clip, out int intro)) return null;
            var samples = MemoryMarshal.Cast<byte, float>(bytes.AsSpan(HeaderBytes, clip.Frames * 4)).ToArray();
            float[]? head = intro == 0 ? null : MemoryMarshal.Cast<byte, float>(bytes.AsSpan(HeaderBytes + clip.Frames * 4, intro * 4)).ToArray();
            return (samples, head);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static bool HeaderMatches(string path, AudioClip clip)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            Span<byte> header = stackalloc byte[HeaderBytes];
            if (f.Read(header) != HeaderBytes) return false;
            return Valid(header, f.Length, clip, out _);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>A kept file is trusted only when its header and size agree with the clip: a cut-off write is rendered again.</summary>
    private static bool Valid(ReadOnlySpan<byte> bytes, long length, AudioClip clip, out int intro)
    {
        intro = 0;
        if (bytes.Length < HeaderBytes || !bytes[..8].SequenceEqual(Magic)) return false;
        int rate = BinaryPrimitives.ReadInt32LittleEndian(bytes[8..]);
        int frames = BinaryPrimitives.ReadInt32LittleEndian(bytes[12..]);
        intro = BinaryPrimitives.ReadInt32LittleEndian(bytes[16..]);
        return rate == clip.SampleRate && frames == clip.Frames && intro >= 0 && intro <= frames
            && length == HeaderBytes + 4L * (frames + intro);
    }

    private bool Write(string name, Synth.Rendered r)
    {
        string? path = PathOf(name);
        if (path == null) return false;
        string temp = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
        try
        {
            Directory.CreateDirectory(Folder!);
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                Span<byte> header = stackalloc byte[HeaderBytes];
                Magic.CopyTo(header);
                BinaryPrimitives.WriteInt32LittleEndian(header[8..], Synth.SampleRate);
                BinaryPrimitives.WriteInt32LittleEndian(header[12..], r.Samples.Length);
                BinaryPrimitives.WriteInt32LittleEndian(header[16..], r.Intro?.Length ?? 0);
                f.Write(header);
                f.Write(MemoryMarshal.AsBytes(r.Samples.AsSpan()));
                if (r.Intro != null) f.Write(MemoryMarshal.AsBytes(r.Intro.AsSpan()));
            }
            File.Move(temp, path, overwrite: true);
            // Older renders of the same clip (another recipe or build) would only fill the disk.
            foreach (string old in Directory.GetFiles(Folder!, $"{Safe(name)}-*.clip"))
                if (old != path) TryDelete(old);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Recipe names are content: keep only what is safe in a file name.</summary>
    private static string Safe(string name) =>
        new(name.Select(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' ? c : '_').ToArray());
}
