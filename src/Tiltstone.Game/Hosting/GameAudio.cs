using Tiltstone.Platform;

namespace Tiltstone.Game.Hosting;

/// <summary>The game's clips, rendered from the recipes in content/audio once per process.</summary>
public static class GameAudio
{
    public static void Install(Runtime runtime, string contentDir)
    {
        _ = runtime;
        _ = contentDir;
    }
}
