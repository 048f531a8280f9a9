using System.Numerics;
using Tiltstone.Platform.Physics;
using Tiltstone.Platform.Rendering;

namespace Tiltstone.Platform.Content;

/// <summary>
/// The board shorthand: rows of characters, one per cell, turned into ordinary scene objects under
/// the board object. Row 0 is the far side (−z), column 0 the left (−x); the board is centred on its
/// object and the top of a height-0 floor is at local y = 0. Built in: '.' floor, '#' floor with a wall
/// block, ' ' a hole. Other characters come from "legend": an object description (usually a "template")
/// placed on the cell, with "floor": false for a cell without floor. An optional "heights" block of the
/// same shape raises or sinks cells by whole "step"s (digits, or characters of "heightLegend") and makes
/// ramps ('&gt;' '&lt;' '^' 'v'). Floor cells of one height are merged into as few slabs as possible, every
/// slab reaches down to the same bottom, and ramps are single tilted slabs, so the ball meets no seams.
/// </summary>
internal sealed class BoardBuilder
{
    private static readonly HashSet<string> BoardKeys = new()
    {
        "cell", "rows", "legend", "floorHeight", "wallHeight", "floorLook", "wallLook", "edgeLook", "holeLook", "heights", "heightLegend", "step", "comment",
    };

    /// <summary>Keys of a board look: mesh settings only; the size comes from the cells.</summary>
    private static readonly string[] LookKeys = { "floorLook", "wallLook", "edgeLook", "holeLook" };

    private readonly BuildContext ctx;
    private readonly SceneBuilder builder;

    public BoardBuilder(BuildContext ctx, SceneBuilder builder)
    {
        this.ctx = ctx;
        this.builder = builder;
    }

    /// <summary>
    /// A board's settings with the world's board defaults under them: the board's own keys win, looks
    /// are merged setting by setting, and legend characters of the board replace the world's.
    /// </summary>
    public static JNode WithDefaults(JNode board, JNode? defaults)
    {
        if (defaults == null || board.Kind != JKind.Object) return board;
        var merged = new JNode { Kind = JKind.Object, File = board.File, Line = board.Line };
        foreach (var (k, v) in defaults.Members)
        {
            if (k == "comment") continue;
            var own = board[k];
            if (own == null) merged.Members.Add(new(k, v));
            else if ((k == "legend" || LookKeys.Contains(k)) && own.Kind == JKind.Object && v.Kind == JKind.Object) merged.Members.Add(new(k, Overlay(v, own)));
            else merged.Members.Add(new(k, own));
        }
        foreach (var (k, v) in board.Members)
            if (defaults[k] == null) merged.Members.Add(new(k, v));
        return merged;
    }

    private static JNode Overlay(JNode under, JNode over)
    {
        var n = new JNode { Kind = JKind.Object, File = over.File, Line = over.Line };
        foreach (var m in under.Members) if (over[m.Key] == null) n.Members.Add(m);
        n.Members.AddRange(over.Members);
        return n;
    }

    public void Build(SceneObject board, JNode node)
    {
        if (node.Kind != JKind.Object) throw node.Error("\"board\" must be an object");
        node = WithDefaults(node, ctx.BoardDefaults);
        foreach (var (k, v) in node.Members)
            if (!BoardKeys.Contains(k)) throw v.Error($"unknown board key \"{k}\" (a board may have: {string.Join(", ", BoardKeys)})");

        float cell = Positive(node, "cell", 1f);
        float floorHeight = Positive(node, "floorHeight", 0.3f);
        float wallHeight = Positive(node, "wallHeight", 0.8f);
        float step = Positive(node, "step", 0.3f);
        var rowsNode = node["rows"] ?? throw node.Error("a board needs \"rows\"");

        var legend = new Dictionary<char, JNode>();
        if (node["legend"] is { } leg)
        {
            if (leg.Kind != JKind.Object) throw leg.Error("\"legend\" must be an object of one-character keys");
            foreach (var (k, v) in leg.Members)
            {
                if (k.Length != 1) throw v.Error($"legend key \"{k}\" must be one character");
                if (v.Kind != JKind.Object) throw v.Error("a legend entry must be an object");
                legend[k[0]] = v;
            }
        }

        var grid = BoardGrid.Read(rowsNode, node["heights"], node["heightLegend"], ch =>
        {
            if (legend.TryGetValue(ch, out var entry)) return (entry["floor"]?.AsBool("floor") ?? true, false);
            return ch switch { '.' => (true, false), '#' => (true, true), ' ' => (false, false), _ => null };
        });
        int h = grid.Rows, w = grid.Cols;

        // Every slab reaches down to one bottom, so steps and basins show solid sides with no gaps.
        float bottom = grid.MinLevel * step - floorHeight;
        foreach (var ramp in grid.Ramps)
            bottom = MathF.Min(bottom, ramp.Low * step - RampThickness(ramp, cell, step, floorHeight));

        float EdgeX(float col) => (col - w / 2f) * cell;
        float EdgeZ(float row) => (row - h / 2f) * cell;

        // Floor slabs, one height at a time; a ramp's cells carry a slab at its low end under it.
        var floorLook = node["floorLook"];
        var edgeLook = node["edgeLook"];
        foreach (float level in Levels(grid))
        {
            var mask = new bool[h, w];
            for (int r = 0; r < h; r++)
                for (int c = 0; c < w; c++) mask[r, c] = grid.Floor[r, c] && grid.Level[r, c] == level;
            float top = level * step;
            foreach (var (r0, c0, rh, cw) in MergeRects(mask))
            {
                var centre = new Vector3(EdgeX(c0 + cw / 2f), (top + bottom) / 2f, EdgeZ(r0 + rh / 2f));
                Slab(board, "Floor", centre, Quaternion.Identity, new Vector3(cw * cell, top - bottom, rh * cell), floorLook, edgeLook);
            }
        }

        foreach (var ramp in grid.Ramps)
        {
            var (a, b, across) = RampEnds(ramp, EdgeX, EdgeZ, step);
            float t = RampThickness(ramp, cell, step, floorHeight);
            var (rot, n, len) = Slope(a, b, ramp.AlongX);
            float width = across * cell;
            var size = ramp.AlongX ? new Vector3(len, t, width) : new Vector3(width, t, len);
            Slab(board, "Ramp", (a + b) / 2f - n * t / 2f, rot, size, floorLook, edgeLook);
        }

        // Walls: runs along a row at one height; on a ramp, runs along its slope.
        var wallLook = node["wallLook"];
        for (int r = 0; r < h; r++)
            for (int c = 0; c < w; c++)
            {
                if (!FlatWall(r, c) || (c > 0 && FlatWall(r, c - 1) && grid.Level[r, c - 1] == grid.Level[r, c])) continue;
                int run = 1;
                while (c + run < w && FlatWall(r, c + run) && grid.Level[r, c + run] == grid.Level[r, c]) run++;
                float floorTop = grid.Level[r, c] * step;
                var centre = new Vector3(EdgeX(c + run / 2f), floorTop + wallHeight / 2f, EdgeZ(r + 0.5f));
                Block(board, "Wall", centre, Quaternion.Identity, new Vector3(run * cell, wallHeight, cell), wallLook, "#7d8590", "bricks");
            }
        foreach (var ramp in grid.Ramps) SlopedWalls(board, grid, ramp, EdgeX, EdgeZ, step, cell, wallHeight, wallLook);

        if (node["holeLook"] is { } holeLook) Pits(board, grid, holeLook, bottom, cell, EdgeX, EdgeZ);

        // Props stand on their cell's floor, at its height (mid-slope on a ramp).
        for (int r = 0; r < h; r++)
            for (int c = 0; c < w; c++)
            {
                var row = rowsNode.Items[r].Text!;
                if (c >= row.Length || !legend.TryGetValue(row[c], out var entry)) continue;
                if (!entry.Members.Any(m => m.Key != "floor")) continue;
                float y = grid.Floor[r, c] ? grid.CentreHeight(r, c) * step : 0f;
                foreach (var placed in builder.BuildObjects(Without(entry, "floor"), board))
                    placed.LocalPosition += new Vector3(EdgeX(c + 0.5f), y, EdgeZ(r + 0.5f));
            }

        bool FlatWall(int r, int c) => grid.Wall[r, c] && !grid.IsRamp(r, c);
    }

    private static float Positive(JNode node, string key, float fallback)
    {
        if (node[key] is not { } v) return fallback;
        float x = v.AsFloat(key);
        if (!(x > 0) || !float.IsFinite(x)) throw v.Error($"{key} must be greater than 0");
        return x;
    }

    private static IEnumerable<float> Levels(BoardGrid grid)
    {
        var set = new SortedSet<float>();
        for (int r = 0; r < grid.Rows; r++)
            for (int c = 0; c < grid.Cols; c++) if (grid.Floor[r, c]) set.Add(grid.Level[r, c]);
        return set;
    }

    /// <summary>Thick enough that its underside never rises above the slab at its low end, so no gap shows beneath.</summary>
    private static float RampThickness(BoardGrid.Ramp ramp, float cell, float step, float floorHeight)
    {
        float rise = (ramp.High - ramp.Low) * step, run = ramp.Length * cell;
        float cos = run / MathF.Sqrt(run * run + rise * rise);
        return MathF.Max(floorHeight, rise * cos + 0.02f);
    }

    /// <summary>The ramp's top surface: the middle of its start edge, of its end edge (in board space), and its width in cells.</summary>
    private static (Vector3 A, Vector3 B, int Across) RampEnds(BoardGrid.Ramp ramp, Func<float, float> edgeX, Func<float, float> edgeZ, float step)
    {
        if (ramp.AlongX)
        {
            float z = edgeZ(ramp.Row0 + ramp.RowCount / 2f);
            float y0 = ramp.HeightAt(ramp.Col0, 0) * step, y1 = ramp.HeightAt(ramp.Col0 + ramp.ColCount, 0) * step;
            return (new Vector3(edgeX(ramp.Col0), y0, z), new Vector3(edgeX(ramp.Col0 + ramp.ColCount), y1, z), ramp.RowCount);
        }
        float x = edgeX(ramp.Col0 + ramp.ColCount / 2f);
        float z0 = ramp.HeightAt(0, ramp.Row0) * step, z1 = ramp.HeightAt(0, ramp.Row0 + ramp.RowCount) * step;
        return (new Vector3(x, z0, edgeZ(ramp.Row0)), new Vector3(x, z1, edgeZ(ramp.Row0 + ramp.RowCount)), ramp.ColCount);
    }

    /// <summary>The rotation that lays a box's length (x, or z) along A→B, the surface normal, and the length.</summary>
    private static (Quaternion Rot, Vector3 Normal, float Length) Slope(Vector3 a, Vector3 b, bool alongX)
    {
        var d = b - a;
        float len = d.Length();
        Quaternion rot = alongX
            ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(d.Y, d.X))
            : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Atan2(-d.Y, d.Z));
        return (rot, Vector3.Transform(Vector3.UnitY, rot), len);
    }

    /// <summary>Walls standing on a ramp: per line along its slope, each run of wall cells is one box whose top follows the slope.</summary>
    private void SlopedWalls(SceneObject board, BoardGrid grid, BoardGrid.Ramp ramp, Func<float, float> edgeX, Func<float, float> edgeZ,
        float step, float cell, float wallHeight, JNode? look)
    {
        int lines = ramp.AlongX ? ramp.RowCount : ramp.ColCount;
        for (int i = 0; i < lines; i++)
        {
            int k = 0;
            while (k < ramp.Length)
            {
                if (!IsWall(i, k)) { k++; continue; }
                int k0 = k;
                while (k < ramp.Length && IsWall(i, k)) k++;
                // Ends of the run on the ramp surface, in board space.
                Vector3 P(int along) => ramp.AlongX
                    ? new Vector3(edgeX(ramp.Col0 + along), ramp.HeightAt(ramp.Col0 + along, 0) * step, edgeZ(ramp.Row0 + i + 0.5f))
                    : new Vector3(edgeX(ramp.Col0 + i + 0.5f), ramp.HeightAt(0, ramp.Row0 + along) * step, edgeZ(ramp.Row0 + along));
                Vector3 a = P(k0), b = P(k);
                var (rot, n, len) = Slope(a, b, ramp.AlongX);
                float horiz = ramp.AlongX ? MathF.Abs(b.X - a.X) : MathF.Abs(b.Z - a.Z);
                float cos = horiz / len;
                float thick = wallHeight * cos;
                // Reach into a wall that continues past either end, so the joint shows no notch.
                float ext = thick * MathF.Sqrt(1 - cos * cos) / cos;
                float before = WallBeyond(i, k0 - 1) ? ext : 0f, after = WallBeyond(i, k) ? ext : 0f;
                var dir = (b - a) / len;
                Vector3 centre = (a + b) / 2f + dir * (after - before) / 2f + n * thick / 2f;
                float full = len + before + after;
                var size = ramp.AlongX ? new Vector3(full, thick, cell) : new Vector3(cell, thick, full);
                Block(board, "Wall", centre, rot, size, look, "#7d8590", "bricks");
            }
        }

        (int R, int C) Cell(int line, int along) => ramp.AlongX ? (ramp.Row0 + line, ramp.Col0 + along) : (ramp.Row0 + along, ramp.Col0 + line);
        bool IsWall(int line, int along) { var (r, c) = Cell(line, along); return grid.Wall[r, c]; }
        bool WallBeyond(int line, int along)
        {
            var (r, c) = Cell(line, along);
            return r >= 0 && c >= 0 && r < grid.Rows && c < grid.Cols && grid.Wall[r, c];
        }
    }

    /// <summary>
    /// Dark floors under the holes, so a hole reads as a pit rather than a window to the sky. They do not stop
    /// what falls. Holes open to the board's side get none: there the board simply ends, and a dark floor
    /// hanging beside it would read as a black wall.
    /// </summary>
    private void Pits(SceneObject board, BoardGrid grid, JNode look, float bottom, float cell, Func<float, float> edgeX, Func<float, float> edgeZ)
    {
        var holes = EnclosedHoles(grid.Floor);
        foreach (var (r0, c0, rh, cw) in MergeRects(holes))
        {
            var pit = ctx.Runtime.CreateObject("Pit", board);
            ctx.Built.Add(pit);
            pit.LocalPosition = new Vector3(edgeX(c0 + cw / 2f), bottom - 0.6f, edgeZ(r0 + rh / 2f));
            Look(pit, look, new Vector3(cw * cell, 0.05f, rh * cell), "#0b0d12", "");
        }
    }

    /// <summary>The floorless cells not joined, side by side, to a floorless cell on the board's rim.</summary>
    internal static bool[,] EnclosedHoles(bool[,] floor)
    {
        int rows = floor.GetLength(0), cols = floor.GetLength(1);
        var holes = new bool[rows, cols];
        var open = new Stack<(int R, int C)>();
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                holes[r, c] = !floor[r, c];
                if (holes[r, c] && (r == 0 || c == 0 || r == rows - 1 || c == cols - 1)) open.Push((r, c));
            }
        while (open.Count > 0)
        {
            var (r, c) = open.Pop();
            if (r < 0 || c < 0 || r >= rows || c >= cols || !holes[r, c]) continue;
            holes[r, c] = false;
            open.Push((r + 1, c)); open.Push((r - 1, c)); open.Push((r, c + 1)); open.Push((r, c - 1));
        }
        return holes;
    }

    /// <summary>
    /// A floor slab or ramp. With an edge look its body wears that and a thin skin on top wears the floor
    /// look, so steps, ledges and basins read by their sides; the skin is only drawn, never touched.
    /// </summary>
    private void Slab(SceneObject board, string name, Vector3 centre, Quaternion rot, Vector3 size, JNode? floorLook, JNode? edgeLook)
    {
        if (edgeLook == null) { Block(board, name, centre, rot, size, floorLook, "#59616b", "noise"); return; }
        var slab = Block(board, name, centre, rot, size, edgeLook, "#3b434c", "noise");
        const float skin = 0.02f;
        var top = ctx.Runtime.CreateObject("Top", slab);
        ctx.Built.Add(top);
        top.LocalPosition = new Vector3(0, size.Y / 2f - skin / 2f + 0.002f, 0);
        Look(top, floorLook, new Vector3(size.X, skin, size.Z), "#59616b", "noise").castShadow = false;
    }

    private SceneObject Block(SceneObject board, string name, Vector3 centre, Quaternion rot, Vector3 size, JNode? look, string color, string texture)
    {
        var block = ctx.Runtime.CreateObject(name, board);
        ctx.Built.Add(block);
        block.LocalPosition = centre;
        block.LocalRotation = rot;
        var mesh = Look(block, look, size, color, texture);
        block.AddComponent(new BoxCollider { size = mesh.size });
        return block;
    }

    private MeshShape Look(SceneObject obj, JNode? look, Vector3 size, string color, string texture)
    {
        var mesh = (MeshShape)obj.AddComponent(new MeshShape { size = size, color = Color.Parse(color), texture = texture });
        if (look != null)
        {
            if (look.Kind != JKind.Object) throw look.Error("a board look must be an object of mesh settings");
            foreach (var (k, v) in look.Members)
            {
                if (k is "size" or "shape") throw v.Error($"a board look sets colours and textures; \"{k}\" comes from the cells");
            }
            new FieldBinder(ctx).SetFields(mesh, look, new HashSet<string> { "comment" }, "look");
        }
        return mesh;
    }

    private static JNode Without(JNode obj, string key)
    {
        var copy = new JNode { Kind = JKind.Object, File = obj.File, Line = obj.Line };
        foreach (var m in obj.Members) if (m.Key != key) copy.Members.Add(m);
        return copy;
    }

    /// <summary>Covers the set cells with few rectangles: widest run first, then as many rows as share it.</summary>
    public static List<(int Row, int Col, int Rows, int Cols)> MergeRects(bool[,] cells)
    {
        int h = cells.GetLength(0), w = cells.GetLength(1);
        var used = new bool[h, w];
        var rects = new List<(int, int, int, int)>();
        for (int r = 0; r < h; r++)
            for (int c = 0; c < w; c++)
            {
                if (!cells[r, c] || used[r, c]) continue;
                int cw = 1;
                while (c + cw < w && cells[r, c + cw] && !used[r, c + cw]) cw++;
                int rh = 1;
                while (r + rh < h && RowFree(r + rh, c, cw)) rh++;
                for (int y = r; y < r + rh; y++)
                    for (int x = c; x < c + cw; x++) used[y, x] = true;
                rects.Add((r, c, rh, cw));
            }
        return rects;

        bool RowFree(int row, int c0, int cw)
        {
            for (int x = c0; x < c0 + cw; x++) if (!cells[row, x] || used[row, x]) return false;
            return true;
        }
    }
}
