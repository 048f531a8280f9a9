using System.Text.Json;

namespace Tiltstone.Platform.Storage;

/// <summary>
/// One JSON file of integers. Every change replaces the file atomically (a uniquely named new file,
/// flushed, then renamed), so a crash or a killed process never leaves it half-written. Each write
/// first merges with what is on disk, under a lock file, so two games on one file lose nothing: the
/// last change to a key wins and an erase wins over the values written before it.
/// A damaged file keeps every readable integer; a copy is set aside and the damage reported once.
/// A failed write is reported (see <see cref="SaveProblem"/>) and tried again at the next change.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    private static readonly TimeSpan LockPatience = TimeSpan.FromSeconds(3);
    private static int tempCounter;

    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    // Changes not yet on disk: an erase (applied first) and the keys set since.
    private readonly Dictionary<string, int> pending = new(StringComparer.Ordinal);
    private bool pendingErase;
    private readonly Action<string> warn;

    /// <exception cref="PreferenceFileException">The path names a FIFO, a device or a socket.</exception>
    public FilePreferenceStore(string path, Action<string>? warn = null)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("the preferences file needs a name", nameof(path));
        Path = System.IO.Path.GetFullPath(path);
        this.warn = warn ?? (_ => { });
        if (FileKinds.Of(Path) == FileKind.Special)
            throw new PreferenceFileException($"preferences file '{Path}' is not a regular file (a FIFO or a device); give another with --prefs");
        Load();
    }

    public string Path { get; }

    // The file as this store last read or wrote it: another writer changes its time or length.
    private (DateTime, long)? lastSeen;

    private (DateTime, long)? Stamp()
    {
        try
        {
            var info = new FileInfo(Path);
            return info.Exists ? (info.LastWriteTimeUtc, info.Length) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Where a copy of a damaged file was put, if one was found at start.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>"&lt;path&gt;: &lt;reason&gt;" while the last write failed; null once writes succeed.</summary>
    public string? SaveProblem { get; private set; }

    /// <summary>
    /// The default location: $XDG_CONFIG_HOME/tiltstone/prefs.json, else ~/.config/tiltstone/prefs.json.
    /// </summary>
    /// <exception cref="PreferenceFileException">Neither variable gives an absolute folder.</exception>
    public static string DefaultPath(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string? xdg = environment("XDG_CONFIG_HOME");
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg))
            return System.IO.Path.Combine(xdg, "tiltstone", "prefs.json");
        // A missing HOME would put saves under whatever folder the game was started from.
        string home = environment("HOME") ?? "";
        if (!OperatingSystem.IsWindows() && !System.IO.Path.IsPathRooted(home))
            throw new PreferenceFileException("no place for saves: set HOME or XDG_CONFIG_HOME, or give a file with --prefs");
        if (OperatingSystem.IsWindows()) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return System.IO.Path.Combine(home, ".config", "tiltstone", "prefs.json");
    }

    public bool TryGet(string key, out int value) => values.TryGetValue(key, out value);

    public void Set(string key, int value)
    {
        // A value already stored needs no write, unless another game has written the file since (it may
        // have erased the value): then this change is the latest and must reach the file.
        if (values.TryGetValue(key, out int old) && old == value && SaveProblem == null && pending.Count == 0 && !pendingErase && Stamp() == lastSeen) return;
        values[key] = value;
        pending[key] = value;
        Save();
    }

    public void DeleteAll()
    {
        values.Clear();
        pending.Clear();
        pendingErase = true;
        Save();
    }

    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(values);

    private void Load()
    {
        var disk = ReadDisk();
        switch (disk.State)
        {
            case DiskState.Unreadable:
                // Not damage: the content was never seen. Nothing is moved and writes stay off the file
                // until it can be read again (see Save), so its values are never overwritten blind.
                warn($"preferences file '{Path}' could not be read ({disk.Problem}); starting from defaults for now");
                return;
            case DiskState.Missing:
                return;
        }
        foreach (var (k, v) in disk.Values) values[k] = v;
        lastSeen = Stamp();
        if (disk.State == DiskState.Damaged)
        {
            string? aside = CopyAside();
            SetAsidePath = aside;
            int kept = values.Count;
            warn(aside != null
                ? $"preferences file '{Path}' was damaged ({disk.Problem}); kept {kept} readable value(s), a copy of the file is in '{aside}'"
                : $"preferences file '{Path}' was damaged ({disk.Problem}); kept {kept} readable value(s), no copy could be made");
            // Write the readable values back so the damage is reported once, not at every launch.
            foreach (var (k, v) in values) pending[k] = v;
            Save(repairing: true);
        }
    }

    private string? CopyAside()
    {
        string stem = $"{Path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
        for (int n = 0; n < 1000; n++)
        {
            // Never replaces an earlier copy, even one made in the same second.
            string aside = n == 0 ? stem : $"{stem}-{n}";
            try
            {
                using var source = new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                using var copy = new FileStream(aside, FileMode.CreateNew, FileAccess.Write);
                source.CopyTo(copy);
                return aside;
            }
            catch (IOException) when (File.Exists(aside)) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        }
        return null;
    }

    private void Save(bool repairing = false)
    {
        try
        {
            if (Directory.Exists(Path)) throw new IOException("a folder is in the file's place");
            string? dir = System.IO.Path.GetDirectoryName(Path);
            // The system's own words for this ("the file already exists") would not tell the player which one is in the way.
            for (string? up = dir; !string.IsNullOrEmpty(up); up = System.IO.Path.GetDirectoryName(up))
                if (File.Exists(up)) throw new IOException($"'{up}' is a file, not a folder");
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (AcquireLock())
            {
                var disk = ReadDisk();
                if (disk.State == DiskState.Unreadable) throw new IOException(disk.Problem);
                if (disk.State == DiskState.Damaged && !repairing) SetAsidePath = CopyAside();
                // What another game on this file wrote since our last write is kept; our changes go on top.
                var merged = disk.State == DiskState.Ok ? new Dictionary<string, int>(disk.Values, StringComparer.Ordinal) : new Dictionary<string, int>(values, StringComparer.Ordinal);
                if (pendingErase) merged.Clear();
                foreach (var (k, v) in pending) merged[k] = v;
                RemoveLitter();
                WriteAtomically(merged);
                lastSeen = Stamp();
                values.Clear();
                foreach (var (k, v) in merged) values[k] = v;
            }
            pending.Clear();
            pendingErase = false;
            if (SaveProblem != null) warn($"preferences file '{Path}' is written again");
            SaveProblem = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The changes stay pending and in memory; the next change tries again. Said once per reason.
            string reason = e is UnauthorizedAccessException ? "permission denied" : e.Message;
            string problem = $"{Path}: {reason}";
            if (problem != SaveProblem) warn($"Progress cannot be saved: {problem}");
            SaveProblem = problem;
        }
    }

    /// <summary>An exclusive lock on "&lt;file&gt;.lock" for one read-merge-write; another game's write is waited for.</summary>
    private FileStream AcquireLock()
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try { return new FileStream(Path + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (waited.Elapsed < LockPatience && !Directory.Exists(Path + ".lock"))
            {
                Thread.Sleep(10);
            }
        }
    }

    /// <summary>
    /// Temporary files of writers killed before their rename. Every write happens under the lock, which
    /// is held now, so no temporary file of this name is anyone's write in progress.
    /// </summary>
    private void RemoveLitter()
    {
        string? dir = System.IO.Path.GetDirectoryName(Path);
        if (string.IsNullOrEmpty(dir)) return;
        string name = System.IO.Path.GetFileName(Path);
        foreach (var tmp in Directory.EnumerateFiles(dir, name + ".*.tmp").Append(Path + ".tmp"))
        {
            try { if (FileKinds.Of(tmp) == FileKind.Regular) File.Delete(tmp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private void WriteAtomically(Dictionary<string, int> data)
    {
        string tmp = $"{Path}.{Environment.ProcessId}-{Interlocked.Increment(ref tempCounter)}.tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    foreach (var (k, v) in data.OrderBy(kv => kv.Key, StringComparer.Ordinal)) w.WriteNumber(k, v);
                    w.WriteEndObject();
                }
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, Path, overwrite: true);
        }
        finally
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }

    private enum DiskState { Missing, Ok, Damaged, Unreadable }

    private sealed record Disk(DiskState State, Dictionary<string, int> Values, string Problem = "");

    private Disk ReadDisk()
    {
        var none = new Dictionary<string, int>();
        switch (FileKinds.Of(Path))
        {
            case FileKind.Missing: return new Disk(DiskState.Missing, none);
            case FileKind.Directory: return new Disk(DiskState.Unreadable, none, "a folder is in the file's place");
            case FileKind.Special: return new Disk(DiskState.Unreadable, none, "it is not a regular file");
        }
        byte[] bytes;
        try { bytes = File.ReadAllBytes(Path); }
        catch (FileNotFoundException) { return new Disk(DiskState.Missing, none); }
        catch (DirectoryNotFoundException) { return new Disk(DiskState.Missing, none); }
        catch (UnauthorizedAccessException) { return new Disk(DiskState.Unreadable, none, "permission denied"); }
        catch (IOException e) { return new Disk(DiskState.Unreadable, none, e.Message); }
        var (read, problem) = Parse(bytes);
        return new Disk(problem == null ? DiskState.Ok : DiskState.Damaged, read, problem ?? "");
    }

    /// <summary>
    /// Every readable integer of the file, and the first problem met (null for a sound file). A bad
    /// value loses only its key; after broken structure the rest of the file is searched for the
    /// "key": number pairs it still holds.
    /// </summary>
    internal static (Dictionary<string, int> Values, string? Problem) Parse(byte[] bytes)
    {
        var read = new Dictionary<string, int>(StringComparer.Ordinal);
        var (problem, broken) = ParseJson(bytes, read);
        if (broken) Salvage(bytes, read);
        return (read, problem);
    }

    // A key in quotes, a colon, a whole number that ends where a value ends; what the file's own writer puts on each line.
    // In a class of its own so that the pattern is built only for a damaged file, not at every start.
    private static class Salvaged
    {
        public static readonly System.Text.RegularExpressions.Regex Pair =
            new(@"""([^""\\\r\n\uFFFD]+)""\s*:\s*(-?[0-9]{1,10})(?=\s*(?:,|\}|\r?\n|$))", System.Text.RegularExpressions.RegexOptions.CultureInvariant);
    }

    private static void Salvage(byte[] bytes, Dictionary<string, int> read)
    {
        // Invalid UTF-8 decodes as U+FFFD, which no key takes.
        string text = new System.Text.UTF8Encoding(false, false).GetString(bytes);
        foreach (System.Text.RegularExpressions.Match m in Salvaged.Pair.Matches(text))
            if (!read.ContainsKey(m.Groups[1].Value) && int.TryParse(m.Groups[2].ValueSpan, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int v))
                read[m.Groups[1].Value] = v;
    }

    /// <summary>What a JSON reader takes from the file; <c>broken</c> when it had to stop before the end.</summary>
    private static (string? Problem, bool Broken) ParseJson(byte[] bytes, Dictionary<string, int> read)
    {
        string? problem = null;
        bool broken = false;
        void Note(string p) => problem ??= p;
        var r = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) return ("the file does not hold an object", true);
            bool closed = false;
            while (r.Read())
            {
                if (r.TokenType == JsonTokenType.EndObject) { closed = true; break; }
                string? name = null;
                try { name = r.GetString(); }
                catch (InvalidOperationException) { Note("a key is not valid text"); }
                r.Read();
                if (r.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
                {
                    Note($"the value of '{name}' is not a whole number");
                    r.Skip();
                    continue;
                }
                if (name == null) continue;
                if (r.TokenType == JsonTokenType.Number && r.TryGetInt32(out int v)) read[name] = v;
                else Note($"the value of '{name}' is not a whole number");
            }
            if (!closed) { Note("the file ends early"); broken = true; }
            else if (r.Read()) Note("unexpected content after the end");
        }
        catch (JsonException e) { Note("not valid JSON: " + e.Message.Split(" LineNumber", 2)[0].TrimEnd('.', ' ')); broken = true; }
        catch (InvalidOperationException e) { Note(e.Message); broken = true; }
        return (problem, broken);
    }
}
