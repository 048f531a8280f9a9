using System.Numerics;
using Tiltstone.Game.Puzzles;
using Tiltstone.Platform;

namespace Tiltstone.Game.Hosting;

/// <summary>
/// How a player who watches the floor colour puzzle plays it: rolls onto the nearest tile whose colour
/// differs from its partner's (not the one stepped on last, which would not change), and again, waiting
/// while a new deal settles, until the puzzle is over. Reads only what the tiles show.
/// </summary>
internal sealed class FloorSolver
{
    public enum Outcome { Playing, Solved, NoPuzzle }

    /// <summary>Closer than this to a tile's centre, board units, the character is on it.</summary>
    private const float OnTile = 0.65f;

    private FloorElement? aim;

    /// <summary>The board point of the tile being rolled to, once one is chosen.</summary>
    public Vector2? Aim { get; private set; }

    /// <summary>What the puzzle shows, for a failure line.</summary>
    public static string Progress(Runtime rt) => rt.FindComponent<FloorElementManager>() is { } m
        ? $"{rt.Events.Lines.Count(l => l.StartsWith("floor-solved ", StringComparison.Ordinal))} solutions, {m.requiredTrigger} of {m.Tiles.Count} tiles matching"
        : "no puzzle";

    public Outcome Next(Runtime rt, WaypointSteering.View? view)
    {
        var manager = rt.FindComponent<FloorElementManager>();
        if (manager == null) return Outcome.NoPuzzle;
        var tiles = manager.Tiles;
        if (tiles.Count > 0 && tiles.All(t => t.hasEnded)) return Outcome.Solved;
        if (view == null || manager.endRound) return Outcome.Playing;
        static bool Unlike(FloorElement t) => t.floorElementMatch != null && t.Color != FloorElement.ColourOf(t.floorElementMatch);
        // Still on the way: the step counts once the tile is the last stepped on and has changed. A tile that
        // has come to match meanwhile (a new deal) is not worth the trip any more.
        if (aim != null && Unlike(aim) && (manager.previousFloorElement != aim.Object || aim.IsChanging)) return Outcome.Playing;
        var board = view.Board;
        Vector2 At(FloorElement t)
        {
            var p = board.InverseTransformPoint(t.Object.Position);
            return new Vector2(p.X, p.Z);
        }
        // A tile the character already stands on changes only when rolled onto again (a deal can turn it
        // under the character), so it is left for another, or the character first rolls off to open floor.
        bool Under(FloorElement t) => Vector2.Distance(At(t), view.Position) < OnTile;
        var unlike = tiles.Where(Unlike).ToList();
        aim = unlike
            .Where(t => t.Object != manager.previousFloorElement && !Under(t))
            .OrderBy(t => Vector2.Distance(At(t), view.Position))
            .FirstOrDefault();
        if (aim != null) Aim = At(aim);
        else if (unlike.Count > 0 && tiles.Count > 0) Aim = tiles.Aggregate(Vector2.Zero, (sum, t) => sum + At(t)) / tiles.Count;
        return Outcome.Playing;
    }
}
