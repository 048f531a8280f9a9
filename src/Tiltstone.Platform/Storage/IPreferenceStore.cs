namespace Tiltstone.Platform.Storage;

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
