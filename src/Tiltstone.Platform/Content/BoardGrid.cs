namespace Tiltstone.Platform.Content;

/// <summary>
/// The cells of a board read from its "rows" and "heights": which cells have floor or a wall, the
/// height of each in steps, and the ramps. A ramp is a run of arrow cells ('&gt;' '&lt;' '^' 'v', rising
/// towards the arrow) between a lower cell before it and a higher cell after it; side-by-side runs with
/// the same ends make one wide ramp.
/// </summary>
internal sealed class BoardGrid
{
    public int Rows { get; }
    public int Cols { get; }
    public readonly bool[,] Floor;
    public readonly bool[,] Wall;
    /// <summary>Height of a flat cell in steps; for a ramp cell, the height of its ramp's low end.</summary>
    public readonly float[,] Level;
    /// <summary>Index into <see cref="Ramps"/> of a ramp cell, else -1.</summary>
    public readonly int[,] RampOf;
    public List<Ramp> Ramps { get; } = new();

    /// <summary>
    /// A ramp over the cells [Row0, Row0 + RowCount) × [Col0, Col0 + ColCount), rising along
    /// (DCol, DRow) from Low to High steps. Walls standing on it follow its slope.
    /// </summary>
    public sealed record Ramp(int Row0, int Col0, int RowCount, int ColCount, int DRow, int DCol, float Low, float High)
    {
        public bool AlongX => DCol != 0;
        public int Length => AlongX ? ColCount : RowCount;

        /// <summary>Height in steps at a point of the ramp, given in cells from the board's corner (column, row).</summary>
        public float HeightAt(float col, float row)
        {
            float t = AlongX ? (col - Col0) / ColCount : (row - Row0) / RowCount;
            if ((AlongX ? DCol : DRow) < 0) t = 1 - t;
            return Low + (High - Low) * Math.Clamp(t, 0f, 1f);
        }
    }

    private BoardGrid(int rows, int cols)
    {
        Rows = rows; Cols = cols;
        Floor = new bool[rows, cols];
        Wall = new bool[rows, cols];
        Level = new float[rows, cols];
        RampOf = new int[rows, cols];
        for (int r = 0; r < rows; r++) for (int c = 0; c < cols; c++) RampOf[r, c] = -1;
    }

    public bool IsRamp(int r, int c) => RampOf[r, c] >= 0;

    /// <summary>Height in steps at the centre of a cell.</summary>
    public float CentreHeight(int r, int c) => IsRamp(r, c) ? Ramps[RampOf[r, c]].HeightAt(c + 0.5f, r + 0.5f) : Level[r, c];

    public float MinLevel
    {
        get
        {
            float min = 0;
            for (int r = 0; r < Rows; r++) for (int c = 0; c < Cols; c++) if (Floor[r, c]) min = Math.Min(min, Level[r, c]);
            return min;
        }
    }

    private static (int DRow, int DCol)? Arrow(char ch) => ch switch
    {
        '>' => (0, 1),
        '<' => (0, -1),
        'v' => (1, 0),
        '^' => (-1, 0),
        _ => null,
    };

    /// <summary>Most rows, and most cells in a row, that a board may have.</summary>
    public const int MaxSide = 256;

    /// <summary>
    /// Reads the cells. <paramref name="cellKind"/> says for a rows character whether it has floor and a
    /// wall, or null when the character is unknown (a fault naming row and column).
    /// </summary>
    public static BoardGrid Read(JNode rowsNode, JNode? heightsNode, JNode? heightLegendNode, Func<char, (bool Floor, bool Wall)?> cellKind)
    {
        if (rowsNode.Kind != JKind.Array || rowsNode.Items.Count == 0) throw rowsNode.Error("\"rows\" must be a list of strings");
        var rows = rowsNode.Items.Select(r => r.AsString("row")).ToList();
        int widest = rows.Max(r => r.Length);
        // A board far beyond any level is a mistake (a pasted file, a generator gone wrong), not a level to build for minutes.
        if (rows.Count > MaxSide || widest > MaxSide)
            throw rowsNode.Error($"a board is at most {MaxSide}×{MaxSide} cells; this one is {widest}×{rows.Count}");
        var grid = new BoardGrid(rows.Count, widest);
        for (int r = 0; r < grid.Rows; r++)
            for (int c = 0; c < grid.Cols; c++)
            {
                char ch = c < rows[r].Length ? rows[r][c] : ' ';
                var kind = cellKind(ch) ?? throw rowsNode.Items[r].Error($"board character '{ch}' (row {r + 1}, column {c + 1}) is not in the legend");
                grid.Floor[r, c] = kind.Floor;
                grid.Wall[r, c] = kind.Wall;
            }
        if (heightsNode != null) grid.ReadHeights(heightsNode, heightLegendNode);
        return grid;
    }

    private void ReadHeights(JNode heightsNode, JNode? legendNode)
    {
        var legend = new Dictionary<char, float>();
        if (legendNode != null)
        {
            if (legendNode.Kind != JKind.Object) throw legendNode.Error("\"heightLegend\" must be an object of one-character keys and heights in steps");
            foreach (var (k, v) in legendNode.Members)
            {
                if (k.Length != 1) throw v.Error($"heightLegend key \"{k}\" must be one character");
                if (Arrow(k[0]) != null || char.IsDigit(k[0])) throw v.Error($"heightLegend key '{k}' is built in (digits are heights, arrows ramps)");
                float steps = v.AsFloat($"heightLegend '{k}'");
                if (!float.IsFinite(steps) || Math.Abs(steps) > 100) throw v.Error($"heightLegend '{k}': {steps} steps is out of range (-100 to 100)");
                legend[k[0]] = steps;
            }
        }
        if (heightsNode.Kind != JKind.Array) throw heightsNode.Error("\"heights\" must be a list of strings, like \"rows\"");
        if (heightsNode.Items.Count > Rows) throw heightsNode.Items[Rows].Error($"\"heights\" has {heightsNode.Items.Count} rows; the board has {Rows}");
        var arrows = new (int DRow, int DCol)?[Rows, Cols];
        var lines = new JNode?[Rows];
        for (int r = 0; r < heightsNode.Items.Count; r++)
        {
            var rowNode = heightsNode.Items[r];
            lines[r] = rowNode;
            string row = rowNode.AsString("heights row");
            if (row.Length > Cols) throw rowNode.Error($"heights row {r + 1} is {row.Length} characters long; the board is {Cols} wide");
            for (int c = 0; c < row.Length; c++)
            {
                char ch = row[c];
                if (!Floor[r, c]) continue; // a hole has no height
                if (ch is ' ' or '.') continue;
                if (char.IsAsciiDigit(ch)) Level[r, c] = ch - '0';
                else if (Arrow(ch) is { } a) arrows[r, c] = a;
                else if (legend.TryGetValue(ch, out float steps)) Level[r, c] = steps;
                else throw rowNode.Error($"height character '{ch}' (row {r + 1}, column {c + 1}) is not a digit, a ramp arrow (< > ^ v) or in the heightLegend");
            }
        }
        FindRamps(arrows, lines, heightsNode);
    }

    private void FindRamps((int DRow, int DCol)?[,] arrows, JNode?[] lines, JNode heightsNode)
    {
        // Single-cell-wide runs first, then merged with identical neighbours across the run.
        var runs = new List<Ramp>();
        var done = new bool[Rows, Cols];
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Cols; c++)
            {
                if (arrows[r, c] is not { } a || done[r, c]) continue;
                // Walk back to the run's first cell, then forward to its last.
                int r0 = r, c0 = c;
                while (Same(r0 - a.DRow, c0 - a.DCol, a)) { r0 -= a.DRow; c0 -= a.DCol; }
                int n = 0, r1 = r0, c1 = c0;
                while (Same(r1, c1, a)) { done[r1, c1] = true; n++; r1 += a.DRow; c1 += a.DCol; }
                int lowR = r0 - a.DRow, lowC = c0 - a.DCol;
                var at = lines[r] ?? heightsNode;
                string where = $"the ramp at row {r0 + 1}, column {c0 + 1}";
                float low = EndLevel(lowR, lowC, at, where, "before");
                float high = EndLevel(r1, c1, at, where, "after");
                if (high <= low)
                    throw at.Error($"{where} must rise towards its arrow: it starts at {low} steps and ends at {high}");
                int minR = Math.Min(r0, r1 - a.DRow), minC = Math.Min(c0, c1 - a.DCol);
                runs.Add(a.DCol != 0 ? new Ramp(minR, minC, 1, n, a.DRow, a.DCol, low, high) : new Ramp(minR, minC, n, 1, a.DRow, a.DCol, low, high));
            }

        foreach (var run in runs)
        {
            // Merge into the last ramp if it lies right beside this run with the same extent and heights.
            int idx = Ramps.FindIndex(m => m.DRow == run.DRow && m.DCol == run.DCol && m.Low == run.Low && m.High == run.High
                && (m.AlongX
                    ? m.Col0 == run.Col0 && m.ColCount == run.ColCount && m.Row0 + m.RowCount == run.Row0
                    : m.Row0 == run.Row0 && m.RowCount == run.RowCount && m.Col0 + m.ColCount == run.Col0));
            if (idx >= 0)
            {
                var m = Ramps[idx];
                Ramps[idx] = m.AlongX ? m with { RowCount = m.RowCount + 1 } : m with { ColCount = m.ColCount + 1 };
            }
            else Ramps.Add(run);
        }
        for (int i = 0; i < Ramps.Count; i++)
        {
            var m = Ramps[i];
            for (int r = m.Row0; r < m.Row0 + m.RowCount; r++)
                for (int c = m.Col0; c < m.Col0 + m.ColCount; c++) { RampOf[r, c] = i; Level[r, c] = m.Low; }
        }

        bool Same(int rr, int cc, (int, int) a) =>
            rr >= 0 && cc >= 0 && rr < Rows && cc < Cols && arrows[rr, cc] == a && Floor[rr, cc];

        float EndLevel(int rr, int cc, JNode at, string where, string side)
        {
            if (rr < 0 || cc < 0 || rr >= Rows || cc >= Cols || !Floor[rr, cc])
                throw at.Error($"{where} needs a cell with floor {side} it, to take its height from");
            if (arrows[rr, cc] != null)
                throw at.Error($"{where} runs into a ramp of another direction at row {rr + 1}, column {cc + 1}");
            return Level[rr, cc];
        }
    }
}
