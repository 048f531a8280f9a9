namespace Tiltstone.Platform.Storage;

/// <summary>The user's cache folder for things the game can always make again (rendered sounds, font atlases).</summary>
public static class UserCache
{
    /// <summary>$XDG_CACHE_HOME/tiltstone/<paramref name="name"/>, else ~/.cache/tiltstone/<paramref name="name"/>; null without a home.</summary>
    public static string? Folder(string name)
    {
        string? root = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root))
        {
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home)) return null;
            root = Path.Combine(home, ".cache");
        }
        return Path.Combine(root, "tiltstone", name);
    }
}
