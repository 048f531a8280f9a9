using Xunit.Abstractions;

namespace Tiltstone.Desktop.Tests;

/// <summary>
/// Something that moves away from the camera between two frames must still be drawn: a frame that keeps
/// the last frame's depth hides a turning key or a sinking door behind its own old self.
/// </summary>
public sealed class MovingObjectWindowTests(ITestOutputHelper output)
{
    [WindowFact]
    public async Task A_block_sliding_away_from_the_camera_is_drawn_in_every_frame()
    {
        // A red block filling the middle of the board, sliding from the near edge to the far one and
        // back to the start every second, so it is on its way away whenever the picture is taken.
        var png = await DesktopProcess.ScreenshotOfLevel(output, """
            { "name": "Level1", "world": "cemetery", "objects": [
              { "name": "Environment", "components": [ { "type": "Accelerometer", "enabled": false } ], "board": { "rows": [ "#######", "#.....#", "#.....#", "#.....#", "#S....#", "#######" ] } },
              { "name": "Block", "position": [0, 0.6, 0], "look": { "shape": "box", "size": [2.4, 1, 1.2], "color": "#ff0000", "emissive": "#ff0000" },
                "components": [ { "type": "AnimationController", "states": [ { "name": "Sliding", "clip": "Slide" } ],
                  "clips": [ { "name": "Slide", "loop": true, "tracks": [ { "path": "", "property": "position",
                    "keys": [ { "time": 0, "value": [0, 0.6, 1] }, { "time": 1, "value": [0, 0.6, -1] } ] } ] } ] } ] }
            ] }
            """, 50);
        // Drawn whole, the block covers some 27,000 pixels wherever it is on its way; hidden behind its
        // old depth, only the strip it has just moved into shows.
        int red = 0;
        for (int y = 0; y < png.Height; y += 2)
            for (int x = 0; x < png.Width; x += 2)
            {
                var (r, g, b) = png.At(x, y);
                if (r > 180 && g < 90 && b < 90) red++;
            }
        Assert.True(red * 4 > 18000, $"the moving block shows on only about {red * 4} pixels");
    }
}
