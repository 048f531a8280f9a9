using Tiltstone.Platform;
using Tiltstone.Platform.Content;

namespace Tiltstone.Game.Hosting;

/// <summary>
/// The scenes of a run that watches its content folder: always the last good read of the folder,
/// replaced by a newer one once that has been found sound.
/// </summary>
public sealed class LiveContent(ContentLibrary library) : ISceneSource
{
    public ContentLibrary Library { get; private set; } = library;

    /// <summary>Builds from <paramref name="next"/> from now on, and lets code find its templates.</summary>
    public void Use(ContentLibrary next, Runtime runtime)
    {
        Library = next;
        next.InstallTemplates(runtime);
    }

    public int Count => Library.Count;
    public string? NameOf(int number) => Library.NameOf(number);
    public int NumberOf(string name) => Library.NumberOf(name);
    public void Build(int number, Runtime runtime) => Library.Build(number, runtime);
}
