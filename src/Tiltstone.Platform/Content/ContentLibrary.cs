namespace Tiltstone.Platform.Content;

/// <summary>
/// The game's content folder: scenes/&lt;number&gt;.json (one file per scene number) and
/// templates/&lt;Name&gt;.json. Files are read once; scenes are built from them on every load.
/// Faults found while reading (and while building, for sounds) are kept for the content check.
/// </summary>
public sealed class ContentLibrary : ISceneSource
{
    private static readonly HashSet<string> SceneKeys = new() { "name", "sky", "ambient", "objects", "comment" };

    private readonly Dictionary<int, JNode> scenes = new();
    private readonly Dictionary<string, JsonTemplate> templates = new(StringComparer.Ordinal);
    private readonly List<ContentException> faults = new();
    private readonly IReadOnlyList<string> sceneNames;

    private ContentLibrary(string root, ComponentRegistry registry, IReadOnlyList<string> sceneNames)
    {
        Root = root;
        Registry = registry;
        this.sceneNames = sceneNames;
    }

    public string Root { get; }
    public ComponentRegistry Registry { get; }
    public IReadOnlyList<ContentException> Faults => faults;
    public IReadOnlyDictionary<string, JsonTemplate> Templates => templates;

    public int Count => sceneNames.Count;

    /// <summary>Scene numbers that have a file.</summary>
    public IEnumerable<int> BuiltScenes => scenes.Keys.OrderBy(n => n);

    /// <summary>Reads the folder. Files with faults are left out and their faults kept in <see cref="Faults"/>.</summary>
    public static ContentLibrary Load(string root, ComponentRegistry registry, IReadOnlyList<string> sceneNames)
    {
        var lib = new ContentLibrary(Path.GetFullPath(root), registry, sceneNames);
        lib.ReadTemplates();
        lib.ReadScenes();
        return lib;
    }

    /// <summary>Names relative to the content folder, as errors show them.</summary>
    private string Rel(string path) => Path.GetRelativePath(Path.GetDirectoryName(Root) ?? Root, path);

    private void ReadTemplates()
    {
        string dir = Path.Combine(Root, "templates");
        if (!Directory.Exists(dir)) return;
        foreach (var file in Directory.GetFiles(dir, "*.json", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            try
            {
                var node = JNode.Parse(File.ReadAllText(file), Rel(file));
                if (node.Kind != JKind.Object) throw node.Error("a template file must hold one object");
                string name = node["name"]?.AsString("name") ?? Path.GetFileNameWithoutExtension(file);
                if (templates.ContainsKey(name)) throw node.Error($"a template named \"{name}\" exists already");
                templates[name] = new JsonTemplate(name, node, this);
            }
            catch (ContentException e) { faults.Add(e); }
        }
    }

    private void ReadScenes()
    {
        string dir = Path.Combine(Root, "scenes");
        if (!Directory.Exists(dir)) return;
        foreach (var file in Directory.GetFiles(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            string rel = Rel(file);
            try
            {
                if (!int.TryParse(Path.GetFileNameWithoutExtension(file), out int number) || number < 0 || number >= Count)
                    throw new ContentException(rel, 1, $"a scene file is named by its scene number, 0 to {Count - 1}");
                var node = JNode.Parse(File.ReadAllText(file), rel);
                if (node.Kind != JKind.Object) throw node.Error("a scene file must hold one object");
                foreach (var (k, v) in node.Members)
                    if (!SceneKeys.Contains(k)) throw v.Error($"unknown key \"{k}\" (a scene may have: {string.Join(", ", SceneKeys)})");
                string name = node["name"]?.AsString("name") ?? throw node.Error("a scene needs a \"name\"");
                if (name != sceneNames[number]) throw node["name"]!.Error($"scene {number} must be named \"{sceneNames[number]}\"");
                if (node["objects"] is not { Kind: JKind.Array }) throw node.Error("a scene needs a list of \"objects\"");
                scenes[number] = node;
            }
            catch (ContentException e) { faults.Add(e); }
        }
    }

    internal void Report(ContentException e)
    {
        if (!faults.Any(f => f.Message == e.Message)) faults.Add(e);
    }

    public ObjectTemplate? TemplateNamed(string name) => templates.TryGetValue(name, out var t) ? t : null;

    /// <summary>Makes every template available to code through <see cref="Runtime.Templates"/>.</summary>
    public void InstallTemplates(Runtime runtime)
    {
        foreach (var (name, t) in templates) runtime.Templates[name] = t;
    }

    public string? NameOf(int number) => scenes.ContainsKey(number) ? sceneNames[number] : null;

    public int NumberOf(string name)
    {
        for (int i = 0; i < sceneNames.Count; i++) if (sceneNames[i] == name) return i;
        return -1;
    }

    public void Build(int number, Runtime runtime)
    {
        var node = scenes[number];
        var ctx = new BuildContext(runtime, this);
        if (node["sky"] is { } sky)
        {
            string s = sky.AsString("sky");
            if (!Rendering.RenderSettings.Skies.ContainsKey(s)) throw sky.Error($"no sky named \"{s}\" (skies: {string.Join(", ", Rendering.RenderSettings.Skies.Keys)})");
            runtime.Rendering.Sky = s;
        }
        if (node["ambient"] is { } amb) runtime.Rendering.Ambient = FieldBinder.ParseColor(amb, "ambient");
        var builder = new SceneBuilder(ctx);
        foreach (var o in node["objects"]!.Items) builder.BuildObject(o, null);
        ctx.ResolveAll();
    }
}
