using Tiltstone.Platform;
using Tiltstone.Platform.Content;

namespace Tiltstone.Game.Hosting;

/// <summary>
/// Loads every scene file and template and reports what is wrong: file faults, build faults, and
/// objects a level needs but lacks. Levels without a scene file are listed as not built yet.
/// </summary>
public static class ContentCheck
{
    public sealed record Report(IReadOnlyList<string> Faults, IReadOnlyList<int> NotBuilt);

    /// <summary>Rules a built scene must pass; each returns the faults it finds.</summary>
    public static readonly List<Func<int, Runtime, IEnumerable<string>>> Rules = new() { ShellRules.Menu, ShellRules.Interface, ShellRules.Level, ShellRules.Labels, PropRules.Wiring,
        CelebrationRules.Panels, CelebrationRules.CharacterScreen };

    public static Report Run(ContentLibrary lib)
    {
        var faults = new List<string>();
        try { GameAudio.Clips(lib.Root); }
        catch (Tiltstone.Platform.Audio.Synth.RecipeException e) { faults.Add(e.Message); }
        foreach (var n in lib.BuiltScenes) faults.AddRange(SceneFaults(lib, n));
        foreach (var (name, t) in lib.Templates)
        {
            var rt = QuietRuntime(lib);
            try { rt.BuildTemplateForCheck(t); }
            catch (ContentException e) { faults.Add(e.Message); }
        }
        faults.AddRange(WorldFaults(lib));
        // Faults found while reading files and while building come last, each once.
        foreach (var f in lib.Faults) if (!faults.Contains(f.Message)) faults.Add(f.Message);
        var notBuilt = Enumerable.Range(0, lib.Count).Where(n => lib.NameOf(n) == null).ToList();
        // A template's fault shows in every scene that places it; it is listed once.
        return new Report(faults.Distinct().ToList(), notBuilt);
    }

    /// <summary>The faults of one built scene: its objects built without starting them and held to the rules, then, if they pass, the scene started.</summary>
    public static List<string> SceneFaults(ContentLibrary lib, int scene)
    {
        var faults = new List<string>();
        var rt = QuietRuntime(lib);
        try
        {
            rt.BuildForCheck(scene);
            foreach (var rule in Rules) faults.AddRange(rule(scene, rt).Select(f => $"scene {scene}: {f}"));
            // What only shows once components start (a manager found by its tag, a reference looked
            // up by name) is found by starting the scene; one fault at a time is enough there.
            if (faults.Count == 0 && StartFault(lib, scene) is { } started) faults.Add(started);
        }
        catch (ContentException e) { faults.Add(e.Message); }
        return faults;
    }

    /// <summary>A runtime on the library that logs nothing, with its sound recipes and templates in place.</summary>
    private static Runtime QuietRuntime(ContentLibrary lib)
    {
        var rt = new Runtime(lib);
        rt.Log.Writer = null;
        InstallAudio(rt, lib);
        lib.InstallTemplates(rt);
        return rt;
    }

    /// <summary>Game time a scene runs in the check after it loads, seconds: its start and first moments.</summary>
    public const float StartSeconds = 0.5f;

    /// <summary>Loads the scene as the game would and runs its first moments; the fault it meets, if any.</summary>
    private static string? StartFault(ContentLibrary lib, int scene)
    {
        var rt = QuietRuntime(lib);
        try
        {
            rt.LoadSceneNow(scene);
            for (float t = 0; t < StartSeconds; t += 1f / 60f) rt.Frame(1f / 60f);
            return null;
        }
        catch (ContentException e) { return e.Message; }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException or ArgumentException or IndexOutOfRangeException or KeyNotFoundException)
        {
            // A component that fails on what the scene gave it: still the scene's fault, but a crash in play.
            return $"scene {scene}: starting it fails: {e.GetType().Name}: {e.Message.Split('\n')[0]}";
        }
    }

    /// <summary>
    /// Once content has world styles, every world has one and every level names the world it belongs to,
    /// so it wears its looks. (Small test folders without a worlds/ folder are left alone.)
    /// </summary>
    private static IEnumerable<string> WorldFaults(ContentLibrary lib)
    {
        var styles = lib.Styles.ToHashSet();
        if (styles.Count == 0) yield break;
        foreach (var w in Worlds.All)
            if (!styles.Contains(w.Key)) yield return $"worlds/{w.Key}.json: the {w.Key} world has no style file";
        foreach (var n in lib.BuiltScenes)
            if (Worlds.OfScene(n) is { } w && lib.WorldOf(n) == null)
                yield return $"scene {n}: a level of the {w.Key} world names no world (add \"world\": \"{w.Key}\")";
    }

    private static void InstallAudio(Runtime rt, ContentLibrary lib)
    {
        try { GameAudio.Install(rt, lib.Root); }
        catch (Tiltstone.Platform.Audio.Synth.RecipeException) { } // reported once above
    }

    public static int RunCommand(RunOptions o, TextWriter stdout)
    {
        var lib = GameSetup.Library(GameSetup.FindContentDir(o.ContentDir));
        var report = Run(lib);
        foreach (var f in report.Faults) stdout.WriteLine($"fault {Tiltstone.Platform.Content.ContentException.OneLine(f)}");
        if (report.NotBuilt.Count > 0) stdout.WriteLine($"not-built-yet {string.Join(' ', report.NotBuilt)}");
        stdout.WriteLine(report.Faults.Count == 0 ? "content ok" : $"content faults {report.Faults.Count}");
        return report.Faults.Count == 0 ? 0 : 1;
    }
}
