using System.Text.Json;

namespace Tiltstone.Platform.Storage;

/// <summary>
/// One JSON file of integers. Every change replaces the file atomically (new file, flush, rename), so a
/// crash or a killed process never leaves it half-written. A damaged or unreadable file is set aside
/// under another name, reported once in the log, and the game goes on from defaults.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, int> values = new();
    private readonly Action<string> warn;

    public FilePreferenceStore(string path, Action<string>? warn = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        this.warn = warn ?? (_ => { });
        Load();
    }

    public string Path { get; }

    /// <summary>Where a damaged file was moved to, if one was found at start.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>The default location: $XDG_CONFIG_HOME/tiltstone/prefs.json, else ~/.config/tiltstone/prefs.json.</summary>
    public static string DefaultPath()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        string baseDir = !string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)
            ? xdg
            : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return System.IO.Path.Combine(baseDir, "tiltstone", "prefs.json");
    }

    private void Load()
    {
        if (!File.Exists(Path)) return;
        try
        {
            using var stream = File.OpenRead(Path);
            using var doc = JsonDocument.Parse(stream);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the file does not hold an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                    throw new FormatException($"the value of '{p.Name}' is not an integer");
                values[p.Name] = v;
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException)
        {
            values.Clear();
            SetAside(e.Message);
        }
    }

    private void SetAside(string why)
    {
        string aside = $"{Path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
        try
        {
            File.Move(Path, aside, overwrite: true);
            SetAsidePath = aside;
            warn($"preferences file '{Path}' could not be read ({why}); moved it to '{aside}' and started from defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"preferences file '{Path}' could not be read ({why}) nor set aside ({e.Message}); starting from defaults");
        }
    }

    public bool TryGet(string key, out int value) => values.TryGetValue(key, out value);

    public void Set(string key, int value)
    {
        if (values.TryGetValue(key, out int old) && old == value && File.Exists(Path)) return;
        values[key] = value;
        Save();
    }

    public void DeleteAll()
    {
        values.Clear();
        Save();
    }

    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(values);

    private void Save()
    {
        try
        {
            string? dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            string tmp = Path + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    foreach (var (k, v) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal)) w.WriteNumber(k, v);
                    w.WriteEndObject();
                }
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Progress stays in memory for this run; say so once rather than on every write.
            warn($"could not write preferences file '{Path}': {e.Message}");
        }
    }
}
