using Tiltstone.Platform.Content;
using Tiltstone.Platform.Storage;
using Tiltstone.Platform;

namespace Tiltstone.Game.Hosting;

/// <summary>Builds the game's runtime from the command line: content, preferences, seed, language.</summary>
public static class GameSetup
{
    /// <summary>Scene names by number: "MainMenu" and "Level1" … "Level70".</summary>
    public static readonly IReadOnlyList<string> SceneNames =
        Enumerable.Range(0, Worlds.LastScene + 1).Select(Worlds.SceneName).ToArray();

    private static readonly object Gate = new();
    private static readonly Dictionary<string, ContentLibrary> Libraries = new();

    /// <summary>The content folder: --content, else the one copied next to the program, else the repo's.</summary>
    public static string FindContentDir(string? given = null)
    {
        if (given != null)
        {
            if (!Directory.Exists(given)) throw new UsageException($"--content: no folder '{given}'");
            return Path.GetFullPath(given);
        }
        string beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(Path.Combine(beside, "scenes"))) return beside;
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            string c = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(c, "scenes"))) return c;
        }
        throw new UsageException("no content folder found (expected content/scenes beside the program or in the repo)");
    }

    /// <summary>The world table as the content loader sees it: style file names, level scenes and skies.</summary>
    public static IReadOnlyList<WorldInfo> WorldInfos { get; } =
        Worlds.All.Select(w => new WorldInfo(w.Key, w.FirstScene, w.LastScene, w.Sky)).ToArray();

    public static ComponentRegistry Registry { get; } = ComponentRegistry.For(typeof(GameSetup).Assembly);

    /// <summary>The content library of a folder, read once per process.</summary>
    public static ContentLibrary Library(string contentDir)
    {
        lock (Gate)
        {
            if (!Libraries.TryGetValue(contentDir, out var lib))
                Libraries[contentDir] = lib = ReadLibrary(contentDir);
            return lib;
        }
    }

    /// <summary>Reads a content folder afresh (live reload); <see cref="Library"/> keeps one read per process.</summary>
    public static ContentLibrary ReadLibrary(string contentDir) => ContentLibrary.Load(contentDir, Registry, SceneNames, WorldInfos);

    /// <summary>The preference file: --prefs, else $TILTSTONE_PREFS, else the user's config folder.</summary>
    public static string PrefsPath(RunOptions o)
    {
        if (o.PrefsPath != null) return o.PrefsPath;
        string? env = Environment.GetEnvironmentVariable(RunOptions.PrefsEnvironmentVariable);
        if (!string.IsNullOrEmpty(env)) return env;
        try { return FilePreferenceStore.DefaultPath(); }
        catch (PreferenceFileException e) { throw new UsageException(e.Message); }
    }

    /// <summary>A runtime with the game's content and the player's preference file, before any scene is loaded.</summary>
    /// <param name="live">Build scenes from this (a watched folder) rather than the folder's one read.</param>
    /// <param name="wrapStore">Puts the preference store inside one of the host's own (the window holds the first scene's changes back until it is up).</param>
    public static Runtime CreateRuntime(RunOptions o, IPreferenceStore? store = null, TextWriter? events = null, LiveContent? live = null,
        Func<IPreferenceStore, IPreferenceStore>? wrapStore = null)
    {
        string content = FindContentDir(o.ContentDir);
        var lib = live?.Library ?? Library(content);
        // Warnings of the store before the runtime exists are held back, later ones go straight to its log.
        var early = new List<string>();
        Runtime? made = null;
        void Warn(string line) { if (made != null) made.Log.Warn(line); else early.Add(line); }
        try { store ??= new FilePreferenceStore(PrefsPath(o), Warn); }
        catch (PreferenceFileException e) { throw new UsageException(e.Message); }
        if (wrapStore != null) store = wrapStore(store);
        var rt = made = new Runtime(live ?? (ISceneSource)lib, new Preferences(store), o.Seed);
        foreach (var line in early) rt.Log.Warn(line);
        rt.Events.Writer = events;
        GameAudio.Install(rt, content);
        lib.InstallTemplates(rt);
        rt.Input.SystemLanguage = o.Language == null ? SystemLanguageName() : Languages.WithCode(o.Language)?.Name ?? Languages.All[Languages.English].Name;
        foreach (var (k, v) in o.Prefs) rt.Prefs.SetInt(k, v);
        return rt;
    }

    /// <summary>
    /// Before a run starts in a scene: a scene whose file was left out for a fault ends the run with that
    /// fault (file and line), a scene not built yet as a usage error, rather than a crash at the load.
    /// </summary>
    public static void CheckStartScene(Runtime rt, int scene)
    {
        if (rt.Scenes.NameOf(scene) != null) return;
        if ((rt.Scenes as ContentLibrary ?? (rt.Scenes as LiveContent)?.Library) is { } lib)
        {
            string file = Path.Combine("scenes", $"{scene}.json");
            var fault = lib.Faults.FirstOrDefault(f => f.File.EndsWith(file, StringComparison.Ordinal));
            if (fault != null) throw fault;
        }
        throw new UsageException($"scene {scene} is not built yet");
    }

    /// <summary>The machine's language as an English name, from the usual locale variables.</summary>
    public static string SystemLanguageName() => SystemLanguageName(Environment.GetEnvironmentVariable);

    /// <summary>
    /// As GNU programs choose their messages: the first language of the LANGUAGE list that the game
    /// speaks, unless the locale itself is C or POSIX; then the first of LC_ALL, LC_MESSAGES and LANG
    /// that is set. "Unknown" for a language the game does not speak.
    /// </summary>
    public static string SystemLanguageName(Func<string, string?> env)
    {
        string? locale = new[] { "LC_ALL", "LC_MESSAGES", "LANG" }.Select(env).FirstOrDefault(v => !string.IsNullOrEmpty(v));
        bool plainC = locale is "C" or "POSIX" || locale?.StartsWith("C.", StringComparison.Ordinal) == true;
        if (!plainC && env("LANGUAGE") is { Length: > 0 } list)
            foreach (var entry in list.Split(':', StringSplitOptions.RemoveEmptyEntries))
                if (NameOf(entry) is var name && name != "Unknown") return name;
        if (locale == null || plainC) return Languages.All[Languages.English].Name;
        return NameOf(locale);
    }

    private static string NameOf(string locale) =>
        Languages.WithCode(locale[..Math.Min(2, locale.Length)].ToLowerInvariant())?.Name ?? "Unknown";
}
