using System.Text;

namespace Tiltstone.Platform.Content;

/// <summary>
/// How long the board shorthand takes to build a large board: 20 × 20 cells on three heights, joined
/// by ramps, with a wall ring, holes and walls on the ramps. "--bench levels" times its load from the
/// scene text to a started scene, as a level load does it.
/// </summary>
public static class BoardBenchmark
{
    public const int Size = 20;

    /// <summary>The benchmark board as a scene file.</summary>
    public static string SceneText()
    {
        var rows = new List<string>();
        var heights = new List<string>();
        for (int r = 0; r < Size; r++)
        {
            var row = new StringBuilder();
            var h = new StringBuilder();
            for (int c = 0; c < Size; c++)
            {
                bool edge = r == 0 || c == 0 || r == Size - 1 || c == Size - 1;
                bool hole = !edge && (r * 7 + c * 3) % 17 == 0 && r is not (>= 5 and <= 8) and not (>= 12 and <= 15);
                row.Append(edge ? '#' : hole ? ' ' : '.');
                // Far third on two steps, middle on one, near third on the ground; ramps climb towards the far side.
                char level = r < 6 ? '2' : r < 8 ? ((c is >= 3 and <= 6) || (c is >= 13 and <= 16) ? '^' : '2')
                    : r < 13 ? '1' : r < 15 ? ((c is >= 8 and <= 11) ? '^' : '1') : '0';
                h.Append(level);
            }
            rows.Add(row.ToString());
            heights.Add(h.ToString());
        }
        string List(List<string> l) => string.Join(",\n", l.Select(s => $"        \"{s}\""));
        return $$"""
            { "name": "Bench", "objects": [ { "name": "Environment", "board": {
              "rows": [
            {{List(rows)}}
              ],
              "heights": [
            {{List(heights)}}
              ] } } ] }
            """;
    }

    /// <summary>The library of the benchmark board, as scene 0 named "Bench".</summary>
    public static ContentLibrary Library(ComponentRegistry registry) =>
        ContentLibrary.FromText("bench-board.json", SceneText(), registry, new[] { "Bench" });
}
