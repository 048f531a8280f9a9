namespace Tiltstone.Platform.Storage;

/// <summary>A store that lives in memory only: tests, and runs that must not touch the player's file.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, int> values = new();
    public bool TryGet(string key, out int value) => values.TryGetValue(key, out value);
    public void Set(string key, int value) => values[key] = value;
    public void DeleteAll() => values.Clear();
    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(values);
}
