namespace Tiltstone.Desktop.Devices;

/// <summary>Where F12 puts screenshots: the user's pictures folder as xdg-user-dir names it, else ~/Pictures.</summary>
public static class ScreenshotFolder
{
    public static string Resolve(Func<string, string?> env, Func<string, string?> readFile)
    {
        string home = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string config = env("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : Path.Combine(home, ".config");

        if (env("XDG_PICTURES_DIR") is { Length: > 0 } pics) return Expand(pics, home);

        // Desktops usually name the folder in user-dirs.dirs rather than in the environment.
        if (readFile(Path.Combine(config, "user-dirs.dirs")) is { } dirs)
            foreach (var raw in dirs.Split('\n'))
            {
                string line = raw.Trim();
                if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                string value = line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"');
                if (value.Length > 0) return Expand(value, home);
            }

        // What xdg-user-dir answers without a setting; the caller creates it when missing.
        return Path.Combine(home, "Pictures");
    }

    public static string Resolve() => Resolve(Environment.GetEnvironmentVariable, p => File.Exists(p) ? File.ReadAllText(p) : null);

    private static string Expand(string path, string home)
    {
        if (path.StartsWith("$HOME", StringComparison.Ordinal)) return home + path[5..];
        if (path.StartsWith('~')) return home + path[1..];
        return path;
    }

    /// <summary>A file name in <paramref name="folder"/> that does not exist yet, from the local time.</summary>
    public static string NewFile(string folder, DateTime now, Func<string, bool> fileExists)
    {
        string stem = Path.Combine(folder, $"tiltstone-{now:yyyyMMdd-HHmmss}");
        string path = stem + ".png";
        for (int i = 2; fileExists(path); i++) path = $"{stem}-{i}.png";
        return path;
    }
}
