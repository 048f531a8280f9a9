using System.Numerics;
using Tiltstone.Game;
using Tiltstone.Game.Hosting;
using Tiltstone.Game.Level;
using Tiltstone.Platform.Rendering;
using Tiltstone.Platform.Storage;
using Tiltstone.Platform.Ui;

namespace Tiltstone.Content.Tests;

/// <summary>
/// The level camera and the interface share the screen: while the opening words are read, the board
/// and the creature lie clear of the dialogue box, the play buttons and the touch pad's hint, and those
/// lie clear of each other.
/// </summary>
public class FramingContentTests
{
    public static TheoryData<int, int, int> LevelsAndScreens()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var n in GameSetup.Library(GameSetup.FindContentDir()).BuiltScenes.Where(n => n > 0))
        {
            data.Add(n, 1280, 720);
            data.Add(n, 1024, 768);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAndScreens))]
    public void TheOpeningWords_HideNeitherTheBoardNorTheCreature(int level, int width, int height)
    {
        // The touch pad's mode, so that its hint shows too.
        var rt = GameSetup.CreateRuntime(RunOptions.Parse(["--headless", "--pref", "firstTime=1", "--pref", "accelerometerSettings=0"]), new MemoryPreferenceStore());
        rt.Log.Writer = null;
        rt.Ui.ScreenWidth = width;
        rt.Ui.ScreenHeight = height;
        rt.LoadSceneNow(level);
        for (int i = 0; i < 30; i++) rt.Frame(1f / 60f);

        ScreenRect Ui(string path) => rt.AllObjects().First(o => o.Path.EndsWith(path, StringComparison.Ordinal)).GetComponent<UiRect>()!.ScreenRect;
        var box = Ui("/DialoguePanel");
        Assert.True(rt.AllObjects().First(o => o.Name == "DialoguePanel").ActiveInHierarchy, $"level {level} shows no opening words");
        Assert.True(rt.AllObjects().First(o => o.Path.EndsWith("/TouchPad/Hint", StringComparison.Ordinal)).ActiveInHierarchy);
        var covers = new (string Name, ScreenRect Rect)[]
        {
            ("the dialogue box", box), ("the play button", Ui("/PlayButton")),
            ("the dialogue's play button", Ui("/DialoguePlayButton")), ("the touch pad's hint", Ui("/TouchPad/Hint")),
        };

        var camera = rt.FindWithTag(Tags.MainCamera)!.GetComponent<Camera>()!;
        var (lo, hi) = camera.Object.GetComponent<CameraFraming>()!.Bounds;
        var board = Projected(camera, lo, hi, width, height);
        var at = rt.FindWithTag(Tags.Player)!.Position;
        var creature = Projected(camera, at - new Vector3(0.4f), at + new Vector3(0.4f), width, height);
        Assert.True(board.X >= 0 && board.Y >= 0 && board.X + board.Width <= width && board.Y + board.Height <= height, $"level {level}: the board {board} leaves the screen");
        foreach (var (name, rect) in covers)
        {
            Assert.False(Overlap(board, rect), $"level {level} at {width}x{height}: {name} {rect} lies over the board {board}");
            Assert.False(Overlap(creature, rect), $"level {level} at {width}x{height}: {name} {rect} lies over the creature {creature}");
        }
        for (int i = 0; i < covers.Length; i++)
            for (int j = i + 1; j < covers.Length; j++)
                if (!(covers[i].Name.Contains("play") && covers[j].Name.Contains("play"))) // the two play buttons lie one exactly over the other
                    Assert.False(Overlap(covers[i].Rect, covers[j].Rect), $"{covers[i].Name} and {covers[j].Name} overlap at {width}x{height}");
    }

    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>The screen rectangle (pixels, y down) that a world box covers as this camera draws it.</summary>
    private static ScreenRect Projected(Camera camera, Vector3 lo, Vector3 hi, int width, int height)
    {
        var o = camera.Object;
        var fwd = o.Forward; var up = o.Up; var right = Vector3.Cross(fwd, up);
        float tanV = MathF.Tan(camera.fieldOfView * MathF.PI / 360f), tanH = tanV * width / height;
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z) - o.Position;
            float z = Vector3.Dot(c, fwd);
            float sx = (1f + Vector3.Dot(c, right) / (z * tanH)) / 2f * width, sy = (1f - Vector3.Dot(c, up) / (z * tanV)) / 2f * height;
            x0 = Math.Min(x0, sx); x1 = Math.Max(x1, sx); y0 = Math.Min(y0, sy); y1 = Math.Max(y1, sy);
        }
        return new ScreenRect(x0, y0, x1 - x0, y1 - y0);
    }
}
