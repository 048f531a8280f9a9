using System.Numerics;
using Tiltstone.Platform.Physics;
using Tiltstone.Platform.Rendering;

namespace Tiltstone.Platform.Content;

/// <summary>
/// The board shorthand: rows of characters, one per cell, turned into ordinary scene objects under
/// the board object. Row 0 is the far side (−z), column 0 the left (−x); the board is centred on its
/// object and the floor's top is at local y = 0. Built in: '.' floor, '#' floor with a wall block,
/// ' ' a hole. Other characters come from "legend": an object description (usually a "template")
/// placed on the cell, with "floor": false for a cell without floor. Neighbouring floor cells are
/// merged into as few slabs as possible, so the ball meets no seams between them.
/// </summary>
internal sealed class BoardBuilder
{
    private static readonly HashSet<string> BoardKeys = new()
    {
        "cell", "rows", "legend", "floorHeight", "wallHeight", "floorLook", "wallLook", "comment",
    };

    private readonly BuildContext ctx;
    private readonly SceneBuilder builder;

    public BoardBuilder(BuildContext ctx, SceneBuilder builder)
    {
        this.ctx = ctx;
        this.builder = builder;
    }

    public void Build(SceneObject board, JNode node)
    {
        if (node.Kind != JKind.Object) throw node.Error("\"board\" must be an object");
        foreach (var (k, v) in node.Members)
            if (!BoardKeys.Contains(k)) throw v.Error($"unknown board key \"{k}\" (a board may have: {string.Join(", ", BoardKeys)})");

        float cell = node["cell"]?.AsFloat("cell") ?? 1f;
        if (cell <= 0) throw node["cell"]!.Error("cell must be greater than 0");
        float floorHeight = node["floorHeight"]?.AsFloat("floorHeight") ?? 0.3f;
        float wallHeight = node["wallHeight"]?.AsFloat("wallHeight") ?? 0.8f;
        var rowsNode = node["rows"] ?? throw node.Error("a board needs \"rows\"");
        if (rowsNode.Kind != JKind.Array || rowsNode.Items.Count == 0) throw rowsNode.Error("\"rows\" must be a list of strings");
        var rows = rowsNode.Items.Select(r => r.AsString("row")).ToList();
        int h = rows.Count, w = rows.Max(r => r.Length);

        var legend = new Dictionary<char, JNode>();
        if (node["legend"] is { } leg)
        {
            if (leg.Kind != JKind.Object) throw leg.Error("\"legend\" must be an object of one-character keys");
            foreach (var (k, v) in leg.Members)
            {
                if (k.Length != 1) throw v.Error($"legend key \"{k}\" must be one character");
                legend[k[0]] = v;
            }
        }

        var floor = new bool[h, w];
        var wall = new bool[h, w];
        var placements = new List<(int R, int C, JNode Node)>();
        for (int r = 0; r < h; r++)
            for (int c = 0; c < w; c++)
            {
                char ch = c < rows[r].Length ? rows[r][c] : ' ';
                if (legend.TryGetValue(ch, out var entry))
                {
                    floor[r, c] = entry["floor"]?.AsBool("floor") ?? true;
                    if (entry.Kind != JKind.Object) throw entry.Error("a legend entry must be an object");
                    if (entry.Members.Any(m => m.Key != "floor")) placements.Add((r, c, entry));
                    continue;
                }
                switch (ch)
                {
                    case '.': floor[r, c] = true; break;
                    case '#': floor[r, c] = true; wall[r, c] = true; break;
                    case ' ': break;
                    default: throw rowsNode.Items[r].Error($"board character '{ch}' (row {r + 1}, column {c + 1}) is not in the legend");
                }
            }

        Vector3 CellCentre(float r, float c) => new((c - (w - 1) / 2f) * cell, 0f, (r - (h - 1) / 2f) * cell);

        var floorLook = node["floorLook"];
        foreach (var (r0, c0, rh, cw) in MergeRects(floor))
        {
            var slab = ctx.Runtime.CreateObject("Floor", board);
            ctx.Built.Add(slab);
            Vector3 centre = (CellCentre(r0, c0) + CellCentre(r0 + rh - 1, c0 + cw - 1)) / 2f;
            slab.LocalPosition = centre with { Y = -floorHeight / 2f };
            var mesh = Look(slab, floorLook, new Vector3(cw * cell, floorHeight, rh * cell), "#59616b", "noise");
            slab.AddComponent(new BoxCollider { size = mesh.size });
        }

        var wallLook = node["wallLook"];
        for (int r = 0; r < h; r++)
            for (int c = 0; c < w; c++)
            {
                if (!wall[r, c] || (c > 0 && wall[r, c - 1])) continue;
                int run = 1;
                while (c + run < w && wall[r, c + run]) run++;
                var block = ctx.Runtime.CreateObject("Wall", board);
                ctx.Built.Add(block);
                Vector3 centre = (CellCentre(r, c) + CellCentre(r, c + run - 1)) / 2f;
                block.LocalPosition = centre with { Y = wallHeight / 2f };
                var mesh = Look(block, wallLook, new Vector3(run * cell, wallHeight, cell), "#7d8590", "bricks");
                block.AddComponent(new BoxCollider { size = mesh.size });
            }

        foreach (var (r, c, entry) in placements)
        {
            var placed = builder.BuildObject(Without(entry, "floor"), board);
            placed.LocalPosition += CellCentre(r, c);
        }
    }

    private MeshShape Look(SceneObject obj, JNode? look, Vector3 size, string color, string texture)
    {
        var mesh = obj.AddComponent(new MeshShape { size = size, color = Color.Parse(color), texture = texture }) as MeshShape;
        if (look != null)
        {
            if (look.Kind != JKind.Object) throw look.Error("a board look must be an object of mesh settings");
            foreach (var (k, v) in look.Members)
            {
                if (k is "size" or "shape") throw v.Error($"a board look sets colours and textures; \"{k}\" comes from the cells");
            }
            new FieldBinder(ctx).SetFields(mesh!, look, new HashSet<string> { "comment" }, "look");
        }
        return mesh!;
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
                while (r + rh < h && Enumerable.Range(c, cw).All(x => cells[r + rh, x] && !used[r + rh, x])) rh++;
                for (int y = r; y < r + rh; y++)
                    for (int x = c; x < c + cw; x++) used[y, x] = true;
                rects.Add((r, c, rh, cw));
            }
        return rects;
    }
}
