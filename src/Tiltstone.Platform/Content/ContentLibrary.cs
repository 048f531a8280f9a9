namespace Tiltstone.Platform.Content;

/// <summary>
/// The game's content folder: scenes/&lt;number&gt;.json (one file per scene number),
/// templates/&lt;Name&gt;.json and worlds/&lt;world key&gt;.json (a world's style). Files are read once;
/// scenes are built from them on every load. Faults found while reading (and while building, for
/// sounds) are kept for the content check.
/// </summary>
public sealed class ContentLibrary : ISceneSource
{
    /// <summary>Scene-wide looks that a world style sets and a scene may override. A new look is one more key here and in <see cref="ApplyLook"/>.</summary>
    private static readonly HashSet<string> LookKeys = new() { "sky", "ambient" };
    private static readonly HashSet<string> SceneKeys = new(LookKeys) { "name", "world", "objects", "comment" };
    /// <summary>A style takes its sky from the world table, so that the sky has one home.</summary>
    private static readonly HashSet<string> StyleKeys = new(LookKeys.Except(new[] { "sky" })) { "board", "objects", "comment" };

    private readonly Dictionary<int, JNode> scenes = new();
    private readonly Dictionary<string, JsonTemplate> templates = new(StringComparer.Ordinal);
    private readonly List<ContentException> faults = new();
    private readonly Dictionary<string, ContentException> brokenTemplates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, JNode> styles = new(StringComparer.Ordinal);
    private readonly IReadOnlyList<string> sceneNames;
    private readonly IReadOnlyList<WorldInfo>? worlds;

    private ContentLibrary(string root, ComponentRegistry registry, IReadOnlyList<string> sceneNames, IReadOnlyList<WorldInfo>? worlds = null)
    {
        Root = root;
        Registry = registry;
        this.sceneNames = sceneNames;
        this.worlds = worlds;
    }

    public string Root { get; }
    public ComponentRegistry Registry { get; }
    public IReadOnlyList<ContentException> Faults => faults;
    public IReadOnlyDictionary<string, JsonTemplate> Templates => templates;

    public int Count => sceneNames.Count;

    /// <summary>Scene numbers that have a file.</summary>
    public IEnumerable<int> BuiltScenes => scenes.Keys.OrderBy(n => n);

    /// <summary>
    /// Reads the folder. Files with faults are left out and their faults kept in <see cref="Faults"/>.
    /// With the world table, style files must be named by its keys, a level scene may only name its own
    /// world, and a world's scenes get its sky; without it, any style file is a world.
    /// </summary>
    public static ContentLibrary Load(string root, ComponentRegistry registry, IReadOnlyList<string> sceneNames, IReadOnlyList<WorldInfo>? worlds = null)
    {
        var lib = new ContentLibrary(Path.GetFullPath(root), registry, sceneNames, worlds);
        lib.ReadTemplates();
        lib.ReadStyles();
        lib.ReadScenes();
        return lib;
    }

    /// <summary>World keys that have a style file.</summary>
    public IEnumerable<string> Styles => styles.Keys.OrderBy(k => k, StringComparer.Ordinal);

    private void ReadStyles()
    {
        string dir = Path.Combine(Root, "worlds");
        if (!Directory.Exists(dir)) return;
        foreach (var file in Directory.GetFiles(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            string rel = Rel(file);
            try
            {
                string key = Path.GetFileNameWithoutExtension(file);
                if (worlds != null && !worlds.Any(w => w.Key == key))
                    throw new ContentException(rel, 1, $"a world style is named by its world: {string.Join(", ", worlds.Select(w => w.Key))}");
                var node = JNode.Parse(ReadText(file), rel);
                if (node.Kind != JKind.Object) throw node.Error("a world style file must hold one object");
                foreach (var (k, v) in node.Members)
                {
                    if (k == "sky" && worlds != null) throw v.Error("a world's sky is set in the world table");
                    if (!StyleKeys.Contains(k) && k != "sky") throw v.Error($"unknown key \"{k}\" (a world style may have: {string.Join(", ", StyleKeys)})");
                }
                if (node["board"] is { } b && b.Kind != JKind.Object) throw b.Error("\"board\" of a world style must be an object of board settings");
                if (node["objects"] is { } o && o.Kind != JKind.Array) throw o.Error("\"objects\" of a world style must be a list");
                styles[key] = node;
            }
            catch (ContentException e) { faults.Add(e); }
        }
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
                var node = JNode.Parse(ReadText(file), Rel(file));
                if (node.Kind != JKind.Object) throw node.Error("a template file must hold one object");
                string name = node["name"]?.AsString("name") ?? Path.GetFileNameWithoutExtension(file);
                if (templates.ContainsKey(name)) throw node.Error($"a template named \"{name}\" exists already");
                templates[name] = new JsonTemplate(name, node, this);
            }
            catch (ContentException e)
            {
                faults.Add(e);
                // A scene placing it hears of this fault, not of a template that does not exist.
                brokenTemplates.TryAdd(Path.GetFileNameWithoutExtension(file), e);
            }
        }
    }

    /// <summary>A content file's text; a FIFO or a device in its place would hang the read, so it is refused.</summary>
    private string ReadText(string file)
    {
        try { return Storage.FileKinds.ReadRegularText(file); }
        catch (IOException e) { throw new ContentException(Rel(file), 1, e is FileNotFoundException ? "the file went away while reading" : "not a regular file (a FIFO or a device); content files are plain files"); }
        catch (UnauthorizedAccessException) { throw new ContentException(Rel(file), 1, "the file cannot be read (permission denied)"); }
    }

    /// <summary>The fault that left out the template file of this name, if one did.</summary>
    internal ContentException? BrokenTemplate(string name) => brokenTemplates.GetValueOrDefault(name);

    private void ReadScenes()
    {
        string dir = Path.Combine(Root, "scenes");
        if (!Directory.Exists(dir))
        {
            faults.Add(new ContentException(Rel(dir), 1, "the content folder has no scenes/ folder"));
            return;
        }
        foreach (var file in Directory.GetFiles(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            string rel = Rel(file);
            try
            {
                if (!int.TryParse(Path.GetFileNameWithoutExtension(file), out int number) || number < 0 || number >= Count)
                    throw new ContentException(rel, 1, $"a scene file is named by its scene number, 0 to {Count - 1}");
                AddScene(number, rel, ReadText(file));
            }
            catch (ContentException e) { faults.Add(e); }
        }
    }

    private void AddScene(int number, string rel, string text)
    {
        var node = JNode.Parse(text, rel);
        if (node.Kind != JKind.Object) throw node.Error("a scene file must hold one object");
        foreach (var (k, v) in node.Members)
            if (!SceneKeys.Contains(k)) throw v.Error($"unknown key \"{k}\" (a scene may have: {string.Join(", ", SceneKeys)})");
        string name = node["name"]?.AsString("name") ?? throw node.Error("a scene needs a \"name\"");
        if (name != sceneNames[number]) throw node["name"]!.Error($"scene {number} must be named \"{sceneNames[number]}\"");
        if (node["objects"] is not { Kind: JKind.Array }) throw node.Error("a scene needs a list of \"objects\"");
        if (node["world"] is { } wn)
        {
            string world = wn.AsString("world");
            if (!styles.ContainsKey(world))
                throw wn.Error($"no world named \"{world}\" (worlds with a style in worlds/: {string.Join(", ", Styles)})");
            if (worlds?.FirstOrDefault(w => w.Contains(number)) is { } own && own.Key != world)
                throw wn.Error($"scene {number} is a level of the {own.Key} world (scenes {own.FirstScene}-{own.LastScene}), not of {world}");
        }
        scenes[number] = node;
    }

    /// <summary>A library of one scene given as text, without templates: for benchmarks and tools that make their own boards.</summary>
    public static ContentLibrary FromText(string file, string sceneText, ComponentRegistry registry, IReadOnlyList<string> sceneNames, int number = 0)
    {
        var lib = new ContentLibrary(Path.GetFullPath("."), registry, sceneNames);
        lib.AddScene(number, file, sceneText);
        return lib;
    }

    internal void Report(ContentException e)
    {
        if (!faults.Any(f => f.Message == e.Message)) faults.Add(e);
    }

    /// <summary>The looks of a world's style; null when no style file has that name.</summary>
    public WorldLooks? LooksOf(string world)
    {
        if (!styles.TryGetValue(world, out var style)) return null;
        var board = style["board"];
        SurfaceLook Surface(string key, string color, string texture)
        {
            var look = board?[key];
            return new SurfaceLook(look?["color"] is { } c ? FieldBinder.ParseColor(c, key + ".color") : Rendering.Color.Parse(color),
                look?["texture"]?.AsString(key + ".texture") ?? texture);
        }
        var ambient = style["ambient"] is { } a ? FieldBinder.ParseColor(a, "ambient") : new Rendering.Color(0.35f, 0.35f, 0.4f);
        string sky = worlds?.FirstOrDefault(w => w.Key == world)?.Sky ?? style["sky"]?.AsString("sky") ?? "";
        // The board builder's own defaults where a style says nothing.
        return new WorldLooks(sky, ambient, Surface("floorLook", "#59616b", "noise"), Surface("wallLook", "#7d8590", "bricks"),
            Surface("edgeLook", "#3b434c", "noise"));
    }

    public ObjectTemplate? TemplateNamed(string name) => templates.TryGetValue(name, out var t) ? t : null;

    /// <summary>Makes every template available to code through <see cref="Runtime.Templates"/>.</summary>
    public void InstallTemplates(Runtime runtime)
    {
        foreach (var (name, t) in templates) runtime.Templates[name] = t;
    }

    /// <summary>The world a scene names for its style, or null.</summary>
    public string? WorldOf(int number) => scenes.TryGetValue(number, out var n) ? n["world"]?.Text : null;

    public string? NameOf(int number) => scenes.ContainsKey(number) ? sceneNames[number] : null;

    public int NumberOf(string name)
    {
        for (int i = 0; i < sceneNames.Count; i++) if (sceneNames[i] == name) return i;
        return -1;
    }

    public void Build(int number, Runtime runtime)
    {
        var node = scenes[number];
        var ctx = new BuildContext(runtime, this) { WholeScene = true };
        var builder = new SceneBuilder(ctx);
        if (node["world"] is { } wn)
        {
            // The world's looks first, then the scene's own; its objects only in the world's own levels.
            string key = wn.Text!;
            var style = styles[key];
            var info = worlds?.FirstOrDefault(w => w.Key == key);
            if (info != null) runtime.Rendering.Sky = info.Sky;
            ApplyLook(style, runtime);
            ctx.BoardDefaults = style["board"];
            if (info == null || info.Contains(number))
                foreach (var o in style["objects"]?.Items ?? new List<JNode>()) builder.BuildObjects(o, null);
        }
        ApplyLook(node, runtime);
        foreach (var o in node["objects"]!.Items) builder.BuildObjects(o, null);
        ctx.ResolveAll();
        var generators = ctx.Built.SelectMany(o => o.Components).OfType<IContentGenerator>().ToList();
        if (generators.Count == 0) return;
        foreach (var g in generators) g.Generate(new ContentPlacer(ctx, ctx.GeneratorNodes.GetValueOrDefault((Component)g)));
        ctx.ResolveAll();
    }

    private static void ApplyLook(JNode node, Runtime runtime)
    {
        if (node["sky"] is { } sky)
        {
            string s = sky.AsString("sky");
            if (!Rendering.RenderSettings.Skies.ContainsKey(s)) throw sky.Error($"no sky named \"{s}\" (skies: {string.Join(", ", Rendering.RenderSettings.Skies.Keys)})");
            runtime.Rendering.Sky = s;
        }
        if (node["ambient"] is { } amb) runtime.Rendering.Ambient = FieldBinder.ParseColor(amb, "ambient");
    }
}
