using Tiltstone.Platform.Storage;

namespace Tiltstone.Desktop;

/// <summary>
/// A preference store whose changes can be held back for a while: the first scene is loaded while the
/// window is still opening, and what it stores (the first launch's "introduction shown" above all) must
/// not reach the player's file if the window then cannot be opened. Reads see the held changes; a release
/// writes them to the real store in their order, a discard forgets them.
/// </summary>
internal sealed class HeldPreferenceStore : IPreferenceStore
{
    private readonly IPreferenceStore inner;
    private readonly Dictionary<string, int> held = new();
    private readonly List<(string? Key, int Value)> changes = new(); // a null key is an erase
    private bool holding, erased;

    public HeldPreferenceStore(IPreferenceStore inner) => this.inner = inner;

    /// <summary>Changes from now on wait for <see cref="Release"/> or <see cref="Discard"/>.</summary>
    public void Hold() => holding = true;

    /// <summary>Writes the held changes through, in the order they were made, and stops holding.</summary>
    public void Release()
    {
        holding = false;
        foreach (var (key, value) in changes)
            if (key == null) inner.DeleteAll();
            else inner.Set(key, value);
        Forget();
    }

    /// <summary>Forgets the held changes (the real store never sees them) and stops holding.</summary>
    public void Discard()
    {
        holding = false;
        Forget();
    }

    private void Forget()
    {
        changes.Clear();
        held.Clear();
        erased = false;
    }

    public bool TryGet(string key, out int value)
    {
        if (held.TryGetValue(key, out value)) return true;
        if (erased) { value = 0; return false; }
        return inner.TryGet(key, out value);
    }

    public void Set(string key, int value)
    {
        if (!holding) { inner.Set(key, value); return; }
        held[key] = value;
        changes.Add((key, value));
    }

    public void DeleteAll()
    {
        if (!holding) { inner.DeleteAll(); return; }
        held.Clear();
        erased = true;
        changes.Add((null, 0));
    }

    public IReadOnlyDictionary<string, int> Snapshot()
    {
        var all = erased ? new Dictionary<string, int>() : new Dictionary<string, int>(inner.Snapshot());
        foreach (var (k, v) in held) all[k] = v;
        return all;
    }

    public string? SaveProblem => inner.SaveProblem;
}
