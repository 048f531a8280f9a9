namespace Tiltstone.Platform.Storage;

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
