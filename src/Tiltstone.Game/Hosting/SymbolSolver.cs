using System.Numerics;
using Tiltstone.Game.Puzzles;
using Tiltstone.Platform;

namespace Tiltstone.Game.Hosting;

/// <summary>
/// How a player who watches the symbol sequence plays it: after each new symbol, rolls over the switches of
/// the whole sequence so far, in order, going round the puzzle on a ring of points that the route gives
/// (switch points and the corners between them) so that it never crosses a switch it does not mean to
/// press. Reads only what the pool shows.
/// </summary>
internal sealed class SymbolSolver(IReadOnlyList<Vector2> ring)
{
    public enum Outcome { Playing, Solved, NoPuzzle }

    /// <summary>How close the character comes to a switch to press it, and to a corner on the way.</summary>
    private const float OnSwitch = 0.2f, OnCorner = 0.3f;
    /// <summary>A ring point this close to a switch is that switch's.</summary>
    private const float SwitchPoint = 0.5f;

    private readonly Queue<(int Point, float Within)> plan = new();
    private int[]? switchAt;
    private int at = -1;
    private int planned;
    private bool homeward;

    /// <summary>The board point rolled to now.</summary>
    public Vector2? Aim { get; private set; }

    public string Progress { get; private set; } = "";

    public Outcome Next(Runtime rt, WaypointSteering.View? view)
    {
        var generator = rt.FindComponent<SymbolGenerator>();
        // Asked every frame: whether a switch is left needs only the first; all of them only once, for their places.
        if (rt.FindComponent<SymbolSwitch>() == null || (generator == null && planned == 0)) return Outcome.NoPuzzle;
        if (view == null) return Outcome.Playing;
        switchAt ??= SwitchPoints(view.Board, rt.FindComponents<SymbolSwitch>());
        var shown = generator?.symbolsList ?? [];
        Progress = $"{shown.Count} symbols shown, {planned} planned";

        if (Aim is { } aim && plan.Count > 0)
        {
            var (point, within) = plan.Peek();
            if (Vector2.Distance(view.Position, aim) > within) return Outcome.Playing;
            plan.Dequeue();
            at = point;
        }
        if (plan.Count == 0)
        {
            if (planned >= SymbolGenerator.SequenceLength)
            {
                if (homeward || at == ring.Count - 1) { Aim = null; return Outcome.Solved; }
                homeward = true;
                Home(at);
            }
            if (shown.Count > planned)
            {
                // A new symbol: the whole sequence again, from the first.
                if (at < 0) at = Nearest(view.Position);
                int from = at;
                foreach (var symbol in shown)
                {
                    int type = symbol.GetComponent<SymbolType>()?.type ?? -1;
                    int target = Array.IndexOf(switchAt, type);
                    if (target < 0) return Outcome.NoPuzzle;
                    from = Walk(from, target);
                }
                planned = shown.Count;
            }
        }
        if (plan.Count > 0) Aim = ring[plan.Peek().Point];
        return Outcome.Playing;
    }

    /// <summary>Plans the way from ring point <paramref name="from"/> round to the ring's last point, a corner, the short way.</summary>
    private void Home(int from)
    {
        int n = ring.Count, target = n - 1;
        int Step(int i, int dir) => ((i + dir) % n + n) % n;
        int forward = ((target - from) % n + n) % n;
        int dir = forward <= n / 2 ? 1 : -1;
        int p = from;
        if (switchAt![p] >= 0) { p = Step(p, dir); plan.Enqueue((p, OnCorner)); }
        while (p != target)
        {
            p = Step(Step(p, dir), dir);
            plan.Enqueue((p, OnCorner));
        }
    }

    /// <summary>The type of the switch at each ring point, or −1 for a corner.</summary>
    private int[] SwitchPoints(SceneObject board, List<SymbolSwitch> switches)
    {
        var types = new int[ring.Count];
        for (int i = 0; i < ring.Count; i++)
        {
            types[i] = -1;
            foreach (var s in switches)
            {
                var p = board.InverseTransformPoint(s.Object.Position);
                if (Vector2.Distance(new Vector2(p.X, p.Z), ring[i]) <= SwitchPoint) types[i] = s.type;
            }
        }
        return types;
    }

    private int Nearest(Vector2 p)
    {
        int best = 0;
        for (int i = 1; i < ring.Count; i++)
            if (Vector2.Distance(ring[i], p) < Vector2.Distance(ring[best], p)) best = i;
        return best;
    }

    /// <summary>
    /// Plans the way from ring point <paramref name="from"/> onto switch point <paramref name="target"/> the short way
    /// round: off a switch onto the corner beside it, then corner to corner past the switches, then onto the target
    /// (pressing the same switch again means stepping off and back). Returns the target.
    /// </summary>
    private int Walk(int from, int target)
    {
        int n = ring.Count;
        int Step(int i, int dir) => ((i + dir) % n + n) % n;
        int forward = ((target - from) % n + n) % n;
        int dir = forward == 0 || forward <= n / 2 ? 1 : -1;
        int p = from;
        if (switchAt![p] >= 0) { p = Step(p, dir); plan.Enqueue((p, OnCorner)); }
        while (Step(p, dir) != target && Step(p, -dir) != target)
        {
            // Corners and switches alternate round the ring: two steps reach the next corner.
            p = Step(Step(p, dir), dir);
            plan.Enqueue((p, OnCorner));
        }
        plan.Enqueue((target, OnSwitch));
        return target;
    }
}
