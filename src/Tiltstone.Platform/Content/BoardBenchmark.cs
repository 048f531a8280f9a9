using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Tiltstone.Platform.Content;

/// <summary>
/// How long the board shorthand takes to build a large board: 20 × 20 cells on three heights, joined
/// by ramps, with a wall ring, holes and walls on the ramps. Timed from the scene text to a loaded,
/// started scene, as a level load does it.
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

    /// <summary>Builds the board <paramref name="loads"/> times; writes the first load, the median of the others and the shape count.</summary>
    public static void Run(TextWriter output, ComponentRegistry registry, int loads = 30)
    {
        var lib = ContentLibrary.FromText("bench-board.json", SceneText(), registry, new[] { "Bench" });
        var times = new double[loads];
        int blocks = 0;
        for (int i = 0; i < loads; i++)
        {
            var rt = new Runtime(lib);
            rt.Log.Writer = null;
            var sw = Stopwatch.StartNew();
            rt.LoadSceneNow(0);
            rt.Frame(GameTime.DefaultStepLength);
            times[i] = sw.Elapsed.TotalMilliseconds;
            blocks = rt.Find("Environment")!.Children.Count;
        }
        var rest = times.Skip(1).OrderBy(t => t).ToArray();
        double median = rest.Length > 0 ? rest[rest.Length / 2] : times[0];
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench board {Size}x{Size} three-heights load-ms {median:0.00} first-load-ms {times[0]:0.00} blocks {blocks}"));
    }
}
