using Tiltstone.Platform.Audio;

namespace Tiltstone.Platform.Content;

/// <summary>The objects of one scene build or template copy, and the references still to resolve.</summary>
internal sealed class BuildContext
{
    private readonly List<Action> deferred = new();
    private readonly List<Action> checks = new();
    private readonly Stack<SceneObject> scopes = new();

    public BuildContext(Runtime runtime, ContentLibrary library)
    {
        Runtime = runtime;
        Library = library;
    }

    public Runtime Runtime { get; }

    /// <summary>
    /// Building a whole scene, not a template copy: only then is every reference a template leaves for
    /// its user to fill known to be missing.
    /// </summary>
    public bool WholeScene { get; init; }
    public ContentLibrary Library { get; }
    public List<SceneObject> Built { get; } = new();

    /// <summary>The templates being copied, outermost first: one placed inside itself would never end.</summary>
    public List<JsonTemplate> TemplateChain { get; } = new();

    /// <summary>Templates placed inside templates deeper than this are taken for a mistake.</summary>
    public const int MaxTemplateDepth = 32;

    /// <summary>The object whose component is being set: "." in a reference means it.</summary>
    public SceneObject? Current { get; set; }

    /// <summary>Where each generator was described, so its faults name that file and line.</summary>
    public Dictionary<Component, JNode> GeneratorNodes { get; } = new();

    /// <summary>The board settings of the scene's world style, under every board the scene builds.</summary>
    public JNode? BoardDefaults { get; set; }

    /// <summary>Runs once every object is built and set up: resolves a reference that may point forward.</summary>
    public void Defer(Action a) => deferred.Add(InContext(a));

    /// <summary>Runs after every reference is resolved: checks what the whole build must satisfy.</summary>
    public void Check(Action a) => checks.Add(InContext(a));

    private Action InContext(Action a)
    {
        var owner = Current;
        var templateScope = scopes.Count > 0 ? scopes.Peek() : null;
        return () =>
        {
            Current = owner;
            if (templateScope != null) scopes.Push(templateScope);
            try { a(); }
            finally { if (templateScope != null) scopes.Pop(); }
        };
    }

    public void PushScope(SceneObject templateRoot) => scopes.Push(templateRoot);
    public void PopScope() => scopes.Pop();

    public void ResolveAll()
    {
        foreach (var a in deferred) a();
        deferred.Clear();
        foreach (var a in checks) a();
        checks.Clear();
    }

    public SceneObject ResolveObject(JNode v, string what)
    {
        string name = v.AsString(what);
        return FindObject(name) ?? throw v.Error($"{what}: no object named \"{name}\" in this scene");
    }

    private SceneObject? FindObject(string name)
    {
        if (name == ".") return Current;
        // Inside a template copy, names are first looked up among the copy's own objects.
        foreach (var scope in scopes)
        {
            var found = Search(scope, name);
            if (found != null) return found;
        }
        // A set, not the list: on a large board the list's Contains made every look-up quadratic.
        var built = Built.ToHashSet();
        foreach (var root in Built.Where(o => o.Parent == null || !built.Contains(o.Parent)))
        {
            var found = Search(root, name);
            if (found != null) return found;
        }
        return Runtime.Find(name);
    }

    private static SceneObject? Search(SceneObject root, string name)
    {
        if (name.Contains('/'))
        {
            int slash = name.IndexOf('/');
            if (root.Name == name[..slash]) { var f = root.FindChild(name[(slash + 1)..]); if (f != null) return f; }
            return root.FindChild(name);
        }
        return root.SelfAndDescendants().FirstOrDefault(o => o.Name == name);
    }

    public Component ResolveComponent(JNode v, Type type, string what)
    {
        // "Object" takes the object's component of the field's type; "Object:Type" names the type;
        // a trailing "#N" takes the Nth such component (several audio sources on one object).
        string text = v.AsString(what);
        int index = 0;
        int hash = text.LastIndexOf('#');
        if (hash >= 0)
        {
            if (!int.TryParse(text[(hash + 1)..], out index) || index < 0) throw v.Error($"{what}: \"{text}\" — after '#' comes the number of the component, from 0");
            text = text[..hash];
        }
        string objName = text;
        Type want = type;
        int colon = text.LastIndexOf(':');
        if (colon > 0)
        {
            objName = text[..colon];
            want = Library.Registry.Find(text[(colon + 1)..]) ?? throw v.Error($"{what}: no component type \"{text[(colon + 1)..]}\"");
        }
        var obj = FindObject(objName) ?? throw v.Error($"{what}: no object named \"{objName}\" in this scene");
        var all = obj.Components.Where(c => want.IsInstanceOfType(c) && type.IsInstanceOfType(c)).ToList();
        if (all.Count == 0) throw v.Error($"{what}: object \"{obj.Path}\" has no {type.Name}");
        if (index >= all.Count) throw v.Error($"{what}: object \"{obj.Path}\" has {all.Count} {type.Name} component(s), not {index + 1}");
        return all[index];
    }

    public ObjectTemplate ResolveTemplate(JNode v, string what)
    {
        string name = v.AsString(what);
        // A template file left out for a fault of its own is reported there, in its own file and line.
        return Library.TemplateNamed(name) ?? throw (Library.BrokenTemplate(name) ?? v.Error($"{what}: no object template named \"{name}\""));
    }

    public AudioClip? ResolveClip(JNode v, string what)
    {
        string name = v.AsString(what);
        var clip = Runtime.Audio.Clip(name);
        if (clip == null)
        {
            // A missing sound is reported and the game plays nothing in its place.
            Library.Report(v.Error($"{what}: no sound named \"{name}\""));
            Runtime.Log.WarnOnce($"{v.File}:{v.Line}: no sound named \"{name}\"");
        }
        return clip;
    }
}
