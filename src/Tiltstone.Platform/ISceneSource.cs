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
