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
        // Still on the way: the step counts once the tile is the last stepped on and has changed.
        if (aim != null && (manager.previousFloorElement != aim.Object || aim.IsChanging)) return Outcome.Playing;
        var board = view.Board;
        Vector2 At(FloorElement t)
        {
            var p = board.InverseTransformPoint(t.Object.Position);
            return new Vector2(p.X, p.Z);
        }
        aim = tiles
            .Where(t => t.Object != manager.previousFloorElement && t.floorElementMatch != null && t.Color != FloorElement.ColourOf(t.floorElementMatch))
            .OrderBy(t => Vector2.Distance(At(t), view.Position))
            .FirstOrDefault();
        if (aim != null) Aim = At(aim);
        return Outcome.Playing;
    }
}
