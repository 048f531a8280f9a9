/*
 * Keeps named build callbacks by scene number; Add fills the table, which the look-ups and Build
 * read.
 */
namespace Tiltstone.Platform;

/// <summary>Scenes built by code, for tests and tools.</summary>
public sealed class CodeScenes : ISceneSource
{
    private readonly Dictionary<int, (string Name, Action<Runtime> Build)> scenes = new();

    public CodeScenes(int count = 71) => Count = count;

    /// <summary>
    /// Fixed at construction; Add does not change it.
    /// </summary>
    public int Count { get; }

    public CodeScenes Add(int number, string name, Action<Runtime> build)
    {
        // A repeated number replaces the earlier scene.
        scenes[number] = (name, build);
        return this;
    }

    public string? NameOf(int number) => scenes.TryGetValue(number, out var s) ? s.Name : null;

    public int NumberOf(string name)
    {
        foreach (var (n, s) in scenes) if (s.Name == name) return n;
        return -1;
    }

    /// <summary>
    /// A number that was never added throws KeyNotFoundException.
    /// </summary>
    public void Build(int number, Runtime runtime) => scenes[number].Build(runtime);
}
