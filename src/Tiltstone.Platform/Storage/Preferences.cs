namespace Tiltstone.Platform;

/// <summary>Integer values under string keys, kept across runs.</summary>
public interface IPreferenceStore
{
    bool TryGet(string key, out int value);
    void Set(string key, int value);
    void DeleteAll();
    IReadOnlyDictionary<string, int> Snapshot();
    /// <summary>Why the last change could not be stored ("path: reason"), or null while saving works.</summary>
    string? SaveProblem => null;
}

/// <summary>A store that lives in memory only: tests, and runs that must not touch the player's file.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, int> values = new();
    public bool TryGet(string key, out int value) => values.TryGetValue(key, out value);
    public void Set(string key, int value) => values[key] = value;
    public void DeleteAll() => values.Clear();
    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(values);
}

/// <summary>What components use: read with a default, store, erase all. Every store is an event line "pref key value".</summary>
public sealed class Preferences
{
    private EventLines? events;

    public Preferences(IPreferenceStore store) => Store = store;

    public IPreferenceStore Store { get; }

    internal void Attach(EventLines lines) => events = lines;

    public int GetInt(string key, int defaultValue = 0) => Store.TryGet(key, out int v) ? v : defaultValue;

    public bool HasKey(string key) => Store.TryGet(key, out _);

    /// <summary>
    /// A stored value from a closed range; a value outside it (a damaged or hand-edited file) reads as
    /// the default, so a setting can never be stuck where no button can fix it.
    /// </summary>
    public int GetInt(string key, int defaultValue, int min, int max)
    {
        int v = GetInt(key, defaultValue);
        return v >= min && v <= max ? v : defaultValue;
    }

    /// <summary>Why progress cannot be saved just now ("path: reason"), or null.</summary>
    public string? SaveProblem => Store.SaveProblem;

    public void SetInt(string key, int value)
    {
        Store.Set(key, value);
        events?.Emit("pref", key, value);
    }

    public void DeleteAll()
    {
        Store.DeleteAll();
        events?.Emit("prefs-erased");
    }
}
