namespace Tiltstone.Platform;

/// <summary>Where scenes come from: the content folder in the game, code-built fixtures in tests.</summary>
public interface ISceneSource
{
    /// <summary>Size of the scene list (71 in the game: 0 is the main menu, 1–70 the levels).</summary>
    int Count { get; }

    /// <summary>Name of a scene, or null when the number has no scene (yet).</summary>
    string? NameOf(int number);

    /// <summary>Number of the scene with this name, or -1.</summary>
    int NumberOf(string name);

    /// <summary>Creates the scene's objects through <see cref="Runtime.CreateObject"/>; the runtime brings them to life afterwards.</summary>
    void Build(int number, Runtime runtime);
}

/// <summary>Scenes built by code, for tests and tools.</summary>
public sealed class CodeScenes : ISceneSource
{
    private readonly Dictionary<int, (string Name, Action<Runtime> Build)> scenes = new();

    public CodeScenes(int count = 71) => Count = count;

    public int Count { get; }

    public CodeScenes Add(int number, string name, Action<Runtime> build)
    {
        scenes[number] = (name, build);
        return this;
    }

    public string? NameOf(int number) => scenes.TryGetValue(number, out var s) ? s.Name : null;

    public int NumberOf(string name)
    {
        foreach (var (n, s) in scenes) if (s.Name == name) return n;
        return -1;
    }

    public void Build(int number, Runtime runtime) => scenes[number].Build(runtime);
}

/// <summary>A stored object that is copied into the scene on demand.</summary>
public abstract class ObjectTemplate
{
    protected ObjectTemplate(string name) => Name = name;

    public string Name { get; }

    /// <summary>Creates the template's objects through <see cref="Runtime.CreateObject"/> and returns the root.</summary>
    public abstract SceneObject Build(Runtime runtime);

    public override string ToString() => Name;
}

/// <summary>A template built by code.</summary>
public sealed class CodeTemplate(string name, Func<Runtime, SceneObject> build) : ObjectTemplate(name)
{
    public override SceneObject Build(Runtime runtime) => build(runtime);
}
