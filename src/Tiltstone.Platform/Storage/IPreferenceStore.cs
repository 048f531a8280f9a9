using System.Text.Json;

namespace Tiltstone.Platform.Storage;

/// <summary>Integer values under string keys, kept across runs.</summary>
public interface IPreferenceStore
{
    bool TryGet(string key, out int value);
    void Set(string key, int value);
    void DeleteAll();
    IReadOnlyDictionary<string, int> Snapshot();
}
