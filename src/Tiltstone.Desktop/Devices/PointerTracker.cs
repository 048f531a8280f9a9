using System.Numerics;
using Tiltstone.Platform.Ui;

namespace Tiltstone.Desktop.Devices;

/// <summary>
/// Turns snapshots of held pointers (id and position, taken once a frame) into down, move and up
/// events: a new id goes down, a moved one moves, a missing one goes up where it was last seen.
/// </summary>
public sealed class PointerTracker
{
    private readonly Dictionary<int, Vector2> held = new();

    public void Update(IReadOnlyList<(int Id, Vector2 Position)> current, List<PointerEvent> events)
    {
        foreach (var (id, pos) in current)
        {
            if (!held.TryGetValue(id, out var last)) events.Add(new PointerEvent(PointerPhase.Down, id, pos));
            else if (last != pos) events.Add(new PointerEvent(PointerPhase.Move, id, pos));
            held[id] = pos;
        }
        if (held.Count == current.Count) return;
        foreach (var id in held.Keys.ToArray())
        {
            bool still = false;
            foreach (var c in current) if (c.Id == id) { still = true; break; }
            if (still) continue;
            events.Add(new PointerEvent(PointerPhase.Up, id, held[id]));
            held.Remove(id);
        }
    }
}
