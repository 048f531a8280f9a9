using System.Numerics;
using Tiltstone.Game.Level;
using Tiltstone.Platform;
using Tiltstone.Platform.Rendering;
using Tiltstone.Platform.Ui;

namespace Tiltstone.Game.Tests;

/// <summary>The level camera keeps the whole board in view, between the margins, at every window shape.</summary>
public class CameraFramingTests
{
    /// <summary>A board of <paramref name="w"/> × <paramref name="d"/> cells off the world's centre, and the level camera looking at it.</summary>
    private static (Runtime Rt, CameraFraming Framing, Camera Camera) Level(float w, float d, float columnWidth = 420, string[]? asideWhile = null, params string[] clearOf)
    {
        var scenes = new CodeScenes(2).Add(1, "Level1", r =>
        {
            var board = r.CreateObject("Environment");
            board.Position = new Vector3(3, 0, -2);
            board.AddComponent(new MeshShape { size = new Vector3(w, 0.2f, d) });
            var wall = r.CreateObject("Wall", board);
            wall.LocalPosition = new Vector3(0, 0.5f, d / 2);
            wall.AddComponent(new MeshShape { size = new Vector3(w, 1f, 0.5f) });
            var cam = r.CreateObject("Main Camera");
            cam.Position = new Vector3(0, 11, 8);
            cam.EulerAngles = new Vector3(55, 180, 0);
            cam.AddComponent<Camera>();
            cam.AddComponent(new CameraFraming { clearOf = clearOf, asideWhile = asideWhile ?? [] });
            // A column at the right of the screen, as the dialogue box is.
            var column = r.CreateObject("Column");
            column.AddComponent(new UiRect { anchorMin = new Vector2(1, 0), anchorMax = new Vector2(1, 1), offsetMin = new Vector2(-columnWidth, 0) });
        });
        var rt = new Runtime(scenes);
        rt.Log.Writer = null;
        rt.LoadSceneNow(1);
        rt.Frame(1f / 60f);
        return (rt, rt.FindComponent<CameraFraming>()!, rt.FindComponent<Camera>()!);
    }

    /// <summary>Normalised screen extents (−1..1, y up) of the framed bounds.</summary>
    private static (float X0, float X1, float Y0, float Y1) Projected(CameraFraming f, Camera cam, float aspect)
    {
        var (lo, hi) = f.Bounds;
        var o = cam.Object;
        var fwd = o.Forward; var up = o.Up; var right = Vector3.Cross(fwd, up);
        float tanV = MathF.Tan(cam.fieldOfView * MathF.PI / 360f), tanH = tanV * aspect;
        float x0 = 9, x1 = -9, y0 = 9, y1 = -9;
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z) - o.Position;
            float z = Vector3.Dot(c, fwd);
            float x = Vector3.Dot(c, right) / (z * tanH), y = Vector3.Dot(c, up) / (z * tanV);
            x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
        }
        return (x0, x1, y0, y1);
    }

    [Theory]
    [InlineData(1280, 720, 9, 8)]    // 16:9, a small square board
    [InlineData(1280, 800, 9, 8)]    // 16:10
    [InlineData(1024, 768, 9, 8)]    // 4:3
    [InlineData(1024, 768, 20, 8)]   // 4:3, a wide board: the sides decide
    [InlineData(1280, 720, 10, 16)]  // 16:9, a deep board: the height decides
    public void TheBoard_FitsBetweenTheMargins_AndFillsTheScreenOneWay(int width, int height, float w, float d)
    {
        var (rt, framing, cam) = Level(w, d);
        rt.Ui.ScreenWidth = width;
        rt.Ui.ScreenHeight = height;
        rt.Frame(1f / 60f); // a new window shape is framed anew
        var (x0, x1, y0, y1) = Projected(framing, cam, width / (float)height);
        const float tol = 0.02f;
        Assert.InRange(x0, -1f + 2 * framing.sideMargin - tol, 1f);
        Assert.InRange(x1, -1f, 1f - 2 * framing.sideMargin + tol);
        Assert.InRange(y0, -1f + 2 * framing.bottomMargin - tol, 1f);
        Assert.InRange(y1, -1f, 1f - 2 * framing.topMargin + tol);
        // Not lost in the distance: one way or the other it spans most of the window.
        Assert.True(x1 - x0 > 1.4f || y1 - y0 > 1.3f, $"board spans {x1 - x0:0.00} × {y1 - y0:0.00}");
    }

    [Theory]
    [InlineData(1280, 720, 420, true)]
    [InlineData(1024, 768, 420, true)]
    [InlineData(480, 720, 420, true)]
    [InlineData(1280, 720, 1100, false)] // it would leave the board a sliver: the board is framed as if it were not there
    public void AnElementToKeepClearOf_TakesItsSideOfTheScreen_UnlessItLeavesTooLittle(int width, int height, float column, bool clear)
    {
        var (rt, framing, cam) = Level(9, 8, column, null, "Column");
        rt.Ui.ScreenWidth = width;
        rt.Ui.ScreenHeight = height;
        rt.Frame(1f / 60f);
        var rect = rt.Find("Column")!.GetComponent<UiRect>()!.ScreenRect;
        var (x0, x1, _, _) = Projected(framing, cam, width / (float)height);
        float columnEdge = 2f * rect.X / width - 1f;
        Assert.Equal(clear, x1 <= columnEdge - 2 * framing.sideMargin + 0.02f);
        Assert.InRange(x0, -1f + 2 * framing.sideMargin - 0.02f, 1f);
    }

    [Theory]
    [InlineData(20)]
    [InlineData(60)]
    [InlineData(144)]
    public void ThePlayersBoard_GlidesToTheMiddle_WhenTheColumnCloses_AndBack_AtAnyFrameRate(int fps)
    {
        var (rt, framing, cam) = Level(9, 8, 420, ["Column"], "Column");
        var column = rt.Find("Column")!;
        Assert.Equal(1f, framing.Aside); // shown from the first frame: no glide under the opening fade
        var asideAt = cam.Object.Position;

        column.SetActive(false);
        float dt = 1f / fps;
        var path = new List<Vector3>();
        for (int i = 0; i < fps; i++) { rt.Frame(dt); path.Add(cam.Object.Position); }
        var centredAt = path[^1];
        float distance = Vector3.Distance(asideAt, centredAt);
        Assert.True(distance > 0.5f, $"the camera moved only {distance}");
        var (x0, x1, _, _) = Projected(framing, cam, 1280f / 720f);
        Assert.True(MathF.Abs(x0 + x1) < 0.01f, $"in play the board spans {x0:0.000}..{x1:0.000}, not centred");

        // No jump: eased, no frame moves more than the steepest part of the ease allows.
        var previous = asideAt;
        foreach (var p in path) { Assert.True(Vector3.Distance(previous, p) <= 1.51f * dt / framing.glideSeconds * distance + 1e-4f); previous = p; }
        // The same glide at any frame rate: half way at half the time, there at its end.
        Assert.True(Vector3.Distance(path[fps / 4 - 1], Vector3.Lerp(asideAt, centredAt, 0.5f)) < 1e-3f * distance);
        Assert.True(Vector3.Distance(path[(int)MathF.Ceiling(framing.glideSeconds * fps) - 1], centredAt) < 1e-4f);
        Assert.True(Vector3.Distance(path[fps / 4], centredAt) > 0.1f * distance, "the glide is over too soon");

        // Back aside when the column shows again, on real time: an ending dialogue shows with the game paused.
        rt.Time.TimeScale = 0;
        column.SetActive(true);
        for (int i = 0; i < fps; i++) rt.Frame(dt);
        Assert.Equal(1f, framing.Aside);
        Assert.True(Vector3.Distance(cam.Object.Position, asideAt) < 1e-4f);
    }
}
