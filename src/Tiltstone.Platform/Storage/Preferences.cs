using System.Text.Json;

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
