using Tiltstone.Platform.Rendering;
using Xunit.Abstractions;

namespace Tiltstone.Desktop.Tests;

/// <summary>
/// The frame is drawn in the order a software rasteriser affords (the sky last, behind the opaque world;
/// each shape with the shader build it needs), and must look as if the sky came first and every shape
/// were shaded in full.
/// </summary>
public sealed class SceneShadingWindowTests(ITestOutputHelper output)
{
    [WindowFact]
    public async Task The_sky_fills_what_the_board_leaves_and_a_point_light_still_lights_an_untextured_shape()
    {
        // A plain white block with a red lamp before it, and a glowing green block beside it.
        var png = await DesktopProcess.ScreenshotOfLevel(output, """
            { "name": "Level1", "world": "cemetery", "objects": [
              { "name": "Environment", "components": [ { "type": "Accelerometer", "enabled": false } ], "board": { "rows": [ "#######", "#.....#", "#.....#", "#.....#", "#S....#", "#######" ] } },
              { "name": "Lit", "position": [-1.5, 0.6, 0], "look": { "shape": "box", "size": [1, 1, 1], "color": "#ffffff" } },
              { "name": "Lamp", "position": [-1.5, 1.4, 0.8], "components": [ { "type": "Light", "kind": "point", "color": "#ff0000", "intensity": 6, "range": 2.5 } ] },
              { "name": "Beacon", "position": [1.5, 0.6, 0], "look": { "shape": "box", "size": [1, 1, 1], "color": "#00ff00", "emissive": "#00ff00" } }
            ] }
            """, 30);
        int red = 0, green = 0;
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
            {
                var (r, g, b) = png.At(x, y);
                if (r - g > 60 && r - b > 40) red++;
                if (g > 200 && r < 80 && b < 80) green++;
            }
        // The top corner, right of the buttons, is the sky's zenith; the frame is cleared to its horizon colour.
        var zenith = RenderSettings.Skies["cemetery"].Zenith;
        double sr = 0, sg = 0, sb = 0;
        int n = 0;
        for (int y = 0; y < 12; y++)
            for (int x = png.Width - 80; x < png.Width; x++, n++)
            {
                var (r, g, b) = png.At(x, y);
                (sr, sg, sb) = (sr + r, sg + g, sb + b);
            }
        output.WriteLine($"red-lit {red} px, glowing green {green} px, top corner {sr / n:0} {sg / n:0} {sb / n:0}");
        Assert.True(Math.Abs(sr / n - zenith.R * 255) < 12 && Math.Abs(sg / n - zenith.G * 255) < 12 && Math.Abs(sb / n - zenith.B * 255) < 12,
            $"the top corner is {sr / n:0} {sg / n:0} {sb / n:0}, not the sky's zenith");
        // The green block in front of the sky is drawn (some 11,000 pixels), not painted over.
        Assert.True(green > 5000, $"the glowing block shows on only {green} pixels");
        // Lit by the lamp, the white block's face and the floor about it turn red (some 8,000 pixels).
        Assert.True(red > 3000, $"the lamp's red shows on only {red} pixels");
    }

    [WindowFact]
    public async Task Side_faces_of_adjacent_blocks_do_not_show_through_the_faces_on_top()
    {
        // A slab of plain white unit blocks side by side, as the board's cells are: seen from the level's
        // camera, only their tops may show. Where the depth buffer lacks precision, the shared side faces
        // (lit otherwise) win here and there along the seams as thin lines.
        var blocks = new List<string>();
        for (int i = 0; i < 13; i++)
            for (int j = 0; j < 9; j++)
                blocks.Add($$"""{ "name": "B{{i}}_{{j}}", "position": [{{i - 6}}, 1.5, {{j - 4}}], "look": { "shape": "box", "size": [1, 1, 1], "color": "#ffffff" } }""");
        var png = await DesktopProcess.ScreenshotOfLevel(output, $$"""
            { "name": "Level1", "world": "cemetery", "objects": [
              { "name": "Environment", "components": [ { "type": "Accelerometer", "enabled": false } ], "board": { "rows": [ "###############", "#.............#", "#.............#", "#.............#", "#.............#", "#.............#", "#.............#", "#.............#", "#.............#", "#S............#", "###############" ] } },
              {{string.Join(",\n", blocks)}}
            ] }
            """, 30);
        int Lum(int x, int y) { var (r, g, b) = png.At(x, y); return (r * 3 + g * 6 + b) / 10; }
        // A seam pixel stands out from its row's neighbours three pixels either side, which agree with each
        // other and are the slab's bright top. Only the middle of the picture is read: the blocks before the
        // creature are drawn see-through.
        int top = 0, seams = 0;
        for (int y = png.Height / 6; y < png.Height * 3 / 5; y++)
            for (int x = png.Width * 3 / 10; x < png.Width * 7 / 10; x++)
            {
                int l = Lum(x - 3, y), r = Lum(x + 3, y), c = Lum(x, y);
                if (l < 200 || r < 200 || Math.Abs(l - r) > 8) continue;
                top++;
                if (Math.Abs(c - (l + r) / 2) > 30) seams++;
            }
        output.WriteLine($"slab top {top} px, seam pixels {seams}");
        Assert.True(top > 50000, $"the slab's top shows on only {top} pixels");
        Assert.True(seams <= 3, $"{seams} pixels of side faces show through the slab's top");
    }
}

/// <summary>
/// Alike parts that hold still are drawn in batches, one draw for many: the picture must be the one every
/// part drawn on its own gives, when parts start and keep moving too.
/// </summary>
public sealed class BatchedPartsWindowTests(ITestOutputHelper output)
{
    [WindowFact]
    public async Task Many_alike_marks_take_a_few_draws_and_the_picture_stays_the_same_with_moving_parts_among_them()
    {
        // Forty-eight bomb marks (three discs each) on the board, a lamp over some of them; spinners whose four
        // studs turn with them (still against their spinner, moving against the board); a stud that turns
        // alone. Every part is still on the first frame, so each moving one is batched there and must leave.
        var objects = new List<string>();
        for (int i = 0; i < 8; i++)
            for (int j = 0; j < 6; j++)
                objects.Add($$"""{ "template": "DropMark", "name": "M{{i}}_{{j}}", "position": [{{i * 1.4 - 4.9:0.0}}, 0, {{j * 1.2 - 3:0.0}}] }""");
        for (int k = 0; k < 3; k++)
            objects.Add($$"""
                { "name": "Spinner{{k}}", "position": [{{k * 3 - 3}}, 1.2, 1.5], "components": [ { "type": "Rotator" } ], "children": [
                  { "name": "A", "position": [0.5, 0, 0], "look": { "shape": "cone", "size": [0.2, 0.4, 0.2], "color": "#c8ccd4" } },
                  { "name": "B", "position": [-0.5, 0, 0], "look": { "shape": "cone", "size": [0.2, 0.4, 0.2], "color": "#c8ccd4" } },
                  { "name": "C", "position": [0, 0, 0.5], "look": { "shape": "cone", "size": [0.2, 0.4, 0.2], "color": "#c8ccd4" } },
                  { "name": "D", "position": [0, 0, -0.5], "look": { "shape": "cone", "size": [0.2, 0.4, 0.2], "color": "#c8ccd4" } } ] }
                """);
        objects.Add("""{ "name": "Holder", "position": [4, 1.2, 2.5], "children": [ { "name": "Stud", "look": { "shape": "cone", "size": [0.3, 0.6, 0.3], "color": "#c8ccd4" }, "components": [ { "type": "Rotator" } ] } ] }""");
        objects.Add("""{ "name": "Lamp", "position": [-3.5, 1, -2], "components": [ { "type": "Light", "kind": "point", "color": "#ff8040", "intensity": 3, "range": 2.5 } ] }""");
        string scene = $$"""
            { "name": "Level1", "world": "cemetery", "objects": [
              { "name": "Environment", "components": [ { "type": "Accelerometer", "enabled": false } ],
                "board": { "rows": [ "###############", "#.............#", "#.............#", "#.............#", "#.............#", "#.............#", "#.............#", "#.............#", "#S............#", "###############" ] },
                "children": [ {{string.Join(",\n", objects)}} ] }
            ] }
            """;
        // A script holds the game to the headless frame time, so both runs show the spinners at the same turn.
        var still = Path.GetTempFileName();
        File.WriteAllText(still, "100 end\n");
        try
        {
            var (merged, mergedRun) = await DesktopProcess.ScreenshotOfLevel(output, scene, "--bench-frames", "40", "--input", still);
            var (alone, aloneRun) = await DesktopProcess.ScreenshotOfLevel(output, scene, "--bench-frames", "40", "--input", still, "--merge", "off");
            int Draws(DesktopProcess.Result run) =>
                int.Parse(System.Text.RegularExpressions.Regex.Match(run.Stdout, @"(\d+) draw calls per frame").Groups[1].Value);
            int differ = 0;
            for (int y = 0; y < merged.Height; y++)
                for (int x = 0; x < merged.Width; x++)
                {
                    var (r, g, b) = merged.At(x, y);
                    var (r2, g2, b2) = alone.At(x, y);
                    if (Math.Abs(r - r2) + Math.Abs(g - g2) + Math.Abs(b - b2) > 6) differ++;
                }
            output.WriteLine($"draws merged {Draws(mergedRun)}, alone {Draws(aloneRun)}; {differ} pixels differ");
            // 144 discs and 12 studs go into a handful of batches (lit or not, the spinners' own).
            Assert.True(Draws(mergedRun) <= Draws(aloneRun) - 130, $"{Draws(mergedRun)} draws merged against {Draws(aloneRun)} alone");
            // A copy left behind by a part that moved would show as a whole stud or mark; rounding moves an edge pixel here and there.
            Assert.True(differ <= 40, $"{differ} pixels differ between the merged and the plain picture");
        }
        finally { File.Delete(still); }
    }
}
