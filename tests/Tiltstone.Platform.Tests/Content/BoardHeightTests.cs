using System.Numerics;
using Tiltstone.Platform.Content;
using Tiltstone.Platform.Physics;
using Xunit.Abstractions;

namespace Tiltstone.Platform.Tests.Content;

/// <summary>Rolls a ball over every ramp joint of the test level (TestContent/scenes/0.json), both ways, on both lanes.</summary>
public sealed class BoardHeightTests
{
    private const float Radius = 0.3f;
    /// <summary>Every ramp of the test level rises one step of 0.3 over two cells.</summary>
    private const float Slope = 0.3f / 2f;
    private readonly ITestOutputHelper output;

    public BoardHeightTests(ITestOutputHelper output) => this.output = output;

    private static Runtime LoadTestLevel()
    {
        string root = Path.Combine(AppContext.BaseDirectory, "TestContent");
        var lib = ContentLibrary.Load(root, ComponentRegistry.For(typeof(BoardHeightTests).Assembly), new[] { "Zero" });
        Assert.Empty(lib.Faults);
        var rt = new Runtime(lib);
        rt.Log.Writer = null;
        rt.LoadSceneNow(0);
        return rt;
    }

    /// <summary>How far the ball's surface is from the nearest solid of the lane: 0 resting, above 0 in the air, below 0 sunk in.</summary>
    private static float Clearance(Vector3 centre, List<BoxCollider> boxes)
    {
        float best = float.MaxValue;
        foreach (var b in boxes)
        {
            var local = b.Object.InverseTransformPoint(centre) - b.center;
            var half = b.size / 2f;
            var outside = Vector3.Max(Vector3.Abs(local) - half, Vector3.Zero);
            float d = outside == Vector3.Zero ? -MathF.Min(half.X - MathF.Abs(local.X), MathF.Min(half.Y - MathF.Abs(local.Y), half.Z - MathF.Abs(local.Z))) : outside.Length();
            best = MathF.Min(best, d);
        }
        return best - Radius;
    }

    // Lane X: column c spans x from c - 9.5 to c - 8.5. Heights by column: 0 0 0 > > 1 1 1 < < 0 < < ~ ~ > > 0 0
    // (~ is one step down). Each case rolls from the centre of one flat cell to another across a ramp.
    [Theory]
    [InlineData("LaneX", 2, 6, 2.6f)]   // up onto the plateau
    [InlineData("LaneX", 6, 2, 1.0f)]   // down from it
    [InlineData("LaneX", 7, 10, 1.0f)]  // down the other side
    [InlineData("LaneX", 10, 6, 2.6f)]  // and back up
    [InlineData("LaneX", 10, 14, 1.0f)] // down into the basin
    [InlineData("LaneX", 14, 10, 2.6f)] // out of it
    [InlineData("LaneX", 14, 17, 2.6f)] // out of it the other way
    [InlineData("LaneX", 17, 13, 1.0f)] // and back in
    [InlineData("LaneZ", 2, 6, 2.6f)]
    [InlineData("LaneZ", 6, 2, 1.0f)]
    [InlineData("LaneZ", 7, 10, 1.0f)]
    [InlineData("LaneZ", 10, 6, 2.6f)]
    [InlineData("LaneZ", 10, 14, 1.0f)]
    [InlineData("LaneZ", 14, 10, 2.6f)]
    [InlineData("LaneZ", 14, 17, 2.6f)]
    [InlineData("LaneZ", 17, 13, 1.0f)]
    // Pressed against the side wall, which follows each ramp and meets the flat wall at its ends.
    [InlineData("LaneX", 2, 6, 2.6f, true)]
    [InlineData("LaneX", 17, 13, 1.0f, true)]
    [InlineData("LaneZ", 10, 14, 1.0f, true)]
    [InlineData("LaneZ", 14, 17, 2.6f, true)]
    public void BallRollingOverARamp_NeitherHopsNorSinksNorStalls_AtItsJoints(string lane, int fromCell, int toCell, float speed, bool alongTheWall = false)
    {
        var rt = LoadTestLevel();
        var board = rt.Find(lane)!;
        var boxes = board.SelfAndDescendants().SelectMany(o => o.Components.OfType<BoxCollider>()).ToList();
        bool alongX = lane == "LaneX";
        float sign = toCell > fromCell ? 1 : -1;
        Vector3 Along(float cells) => board.Position + (alongX ? new Vector3(cells - 9.5f + 0.5f, 0, 0) : new Vector3(0, 0, cells - 9.5f + 0.5f));
        var dir = alongX ? Vector3.UnitX : Vector3.UnitZ;

        // The side walls are the cells two to each side of the middle; against one, the ball's centre is a radius from it.
        var side = alongTheWall ? (alongX ? Vector3.UnitZ : Vector3.UnitX) * (1.5f - Radius - 0.02f) : Vector3.Zero;
        var start = Along(fromCell) + side;
        var towardsWall = alongTheWall ? Vector3.Normalize(side) : Vector3.Zero;
        float top = boxes.Max(b => b.Object.TransformPoint(b.center + b.size / 2f).Y);
        var obj = rt.CreateObject("Ball");
        obj.Position = start + new Vector3(0, top + Radius + 0.05f, 0);
        obj.AddComponent<SphereCollider>().radius = Radius;
        var ball = obj.AddComponent<RigidBody>();
        // Let it settle on whatever floor is under the start (against the wall, if that is the case), then send it off already rolling.
        for (int i = 0; i < 60; i++) { rt.Frame(PhysicsFixture.Step); if (i == 30) ball.Velocity += towardsWall * 0.3f; }
        ball.Velocity = dir * sign * speed + towardsWall * 0.05f;
        ball.AngularVelocity = (alongX ? new Vector3(0, 0, -1) : new Vector3(1, 0, 0)) * sign * speed / Radius;

        float goal = Vector3.Dot(Along(toCell), dir);
        float maxHop = float.MinValue, maxSink = float.MinValue, maxKick = 0, maxDrop = 0;
        var prevV = ball.Velocity;
        int steps = 0;
        while (sign * (Vector3.Dot(obj.Position, dir) - goal) < 0 && steps < 400)
        {
            rt.Frame(PhysicsFixture.Step);
            steps++;
            float c = Clearance(obj.Position, boxes);
            maxHop = MathF.Max(maxHop, c);
            maxSink = MathF.Max(maxSink, -c);
            // Up the slope the ball rises at |v| sin(slope); anything above that is a kick from a joint.
            float along = MathF.Abs(Vector3.Dot(ball.Velocity, dir));
            maxKick = MathF.Max(maxKick, ball.Velocity.Y - along * Slope);
            maxDrop = MathF.Max(maxDrop, prevV.Length() - ball.Velocity.Length());
            prevV = ball.Velocity;
        }
        output.WriteLine($"{lane} {fromCell}->{toCell}: steps {steps} hop {maxHop:F4} sink {maxSink:F4} kick {maxKick:F3} drop {maxDrop:F3} speed {ball.Velocity.Length():F2}");
        Assert.True(steps < 400, $"stalled at {obj.Position}");
        Assert.True(maxHop < 0.01f, $"hopped {maxHop:F3} off the surface");
        Assert.True(maxSink < 0.03f, $"sank {maxSink:F3} into it");
        // The solver pushing the ball out of its allowed 1 cm overlap at a ramp's crest gives up to 0.2 m/s;
        // a false edge contact throws it up far harder, and off the surface (the hop above).
        Assert.True(maxKick < 0.25f, $"thrown up at {maxKick:F2} m/s more than the slope explains");
        // Turning into a ramp costs |v|(1 - cos 8.5°), about 0.03 m/s; a joint that blocks costs far more.
        Assert.True(maxDrop < 0.1f, $"braked by {maxDrop:F2} m/s in one step");
    }
}

/// <summary>What the heights block builds, and its faults, on small boards written in the test.</summary>
public sealed class BoardHeightShapeTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("tiltstone-heights-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    private Runtime Load(string board)
    {
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        File.WriteAllText(Path.Combine(root, "scenes", "0.json"), "{ \"name\": \"Zero\", \"objects\": [\n { \"name\": \"Board\", \"board\": " + board + " } ] }");
        File.WriteAllText(Path.Combine(root, "templates", "Post.json"), "{ \"look\": { \"shape\": \"cylinder\" } }");
        var lib = ContentLibrary.Load(root, ComponentRegistry.For(typeof(BoardHeightTests).Assembly), new[] { "Zero" });
        var rt = new Runtime(lib);
        rt.Log.Writer = null;
        lib.InstallTemplates(rt);
        rt.LoadSceneNow(0);
        return rt;
    }

    private static float Top(SceneObject o) { var m = o.GetComponent<Rendering.MeshShape>()!; return o.TransformPoint(new Vector3(0, m.size.Y / 2, 0)).Y; }

    [Fact]
    public void RaisedCells_MakeOneSlabPerHeight_ReachingOneBottom_AndPropsStandOnTheirCell()
    {
        var rt = Load("""
            { "step": 0.5, "floorHeight": 0.2,
              "rows":    [ "...p", "...." ],
              "heights": [ "0022", "~~22" ],
              "heightLegend": { "~": -1 },
              "legend": { "p": { "template": "Post" } } }
            """);
        var floors = rt.Find("Board")!.Children.Where(o => o.Name == "Floor").ToList();
        var tops = floors.Select(Top).OrderBy(y => y).ToList();
        Assert.Equal(new[] { -0.5f, 0f, 1f }, tops.Select(y => MathF.Round(y, 3)));
        // Every slab goes down to the basin's bottom, so no side shows a gap.
        Assert.All(floors, f => Assert.Equal(-0.7f, f.TransformPoint(new Vector3(0, -f.GetComponent<Rendering.MeshShape>()!.size.Y / 2, 0)).Y, 3));
        Assert.Equal(1f, rt.Find("Post")!.Position.Y, 3);
    }

    [Fact]
    public void WithAnEdgeLook_SlabSidesWearIt_UnderATopSkinThatIsOnlyDrawn()
    {
        var rt = Load("""
            { "floorLook": { "color": "#00ff00" }, "edgeLook": { "color": "#0000ff" },
              "rows": [ "..." ], "heights": [ "0>1" ] }
            """);
        var blocks = rt.Find("Board")!.Children.Where(o => o.Name is "Floor" or "Ramp").ToList();
        Assert.Equal(3, blocks.Count);
        foreach (var b in blocks)
        {
            Assert.Equal(Rendering.Color.Parse("#0000ff"), b.GetComponent<Rendering.MeshShape>()!.color);
            var top = Assert.Single(b.Children);
            Assert.Equal(Rendering.Color.Parse("#00ff00"), top.GetComponent<Rendering.MeshShape>()!.color);
            Assert.Null(top.GetComponent<BoxCollider>());
            Assert.Equal(Top(b), Top(top), 2);
        }
    }

    [Fact]
    public void AWallOnARamp_FollowsItsSlope()
    {
        var rt = Load("""
            { "rows":    [ "#####", "....." ],
              "heights": [ "0>>>1", "0>>>1" ] }
            """);
        var board = rt.Find("Board")!;
        var ramp = Assert.Single(board.Children, o => o.Name == "Ramp");
        var sloped = board.Children.Single(o => o.Name == "Wall" && MathF.Abs(o.EulerAngles.Z) > 0.1f && MathF.Abs(o.EulerAngles.Z - 360) > 0.1f);
        // The ramp's top runs from 0 at x = -1.5 to 0.3 at x = 1.5; the wall stands 0.8 above it all along.
        var rm = ramp.GetComponent<Rendering.MeshShape>()!;
        Assert.Equal(0f, ramp.TransformPoint(new Vector3(-rm.size.X / 2, rm.size.Y / 2, 0)).Y, 3);
        Assert.Equal(0.3f, ramp.TransformPoint(new Vector3(rm.size.X / 2, rm.size.Y / 2, 0)).Y, 3);
        var wm = sloped.GetComponent<Rendering.MeshShape>()!;
        float WallTopAt(float x) { var a = sloped.TransformPoint(new Vector3(-wm.size.X / 2, wm.size.Y / 2, 0)); var b = sloped.TransformPoint(new Vector3(wm.size.X / 2, wm.size.Y / 2, 0)); return a.Y + (b.Y - a.Y) * (x - a.X) / (b.X - a.X); }
        Assert.Equal(0.8f, WallTopAt(-1.5f), 2);
        Assert.Equal(1.1f, WallTopAt(1.5f), 2);
    }

    [Theory]
    [InlineData("{ \"rows\": [ \"..\", \"..\" ],\n \"heights\": [ \"01\",\n \"0x\" ] }", 3, "height character 'x' (row 2, column 2) is not a digit")]
    [InlineData("{ \"rows\": [ \"...\" ],\n \"heights\": [ \">11\" ] }", 2, "needs a cell with floor before it")]
    [InlineData("{ \"rows\": [ \" ...\" ],\n \"heights\": [ \" >11\" ] }", 2, "needs a cell with floor before it")]
    [InlineData("{ \"rows\": [ \"...\" ],\n \"heights\": [ \"1>0\" ] }", 2, "must rise towards its arrow")]
    [InlineData("{ \"rows\": [ \"....\" ],\n \"heights\": [ \"0><1\" ] }", 2, "runs into a ramp of another direction")]
    [InlineData("{ \"rows\": [ \"..\" ],\n \"heights\": [ \"00\",\n \"00\" ] }", 3, "\"heights\" has 2 rows; the board has 1")]
    [InlineData("{ \"rows\": [ \"..\" ],\n \"heights\": [ \"000\" ] }", 2, "heights row 1 is 3 characters long")]
    [InlineData("{ \"rows\": [ \"..\" ],\n \"heights\": [ \"0a\" ],\n \"heightLegend\": { \"a\": \"high\" } }", 3, "must be a number")]
    [InlineData("{ \"rows\": [ \"..\" ],\n \"step\": 0 }", 2, "step must be greater than 0")]
    public void BadHeights_AreContentFaults_NamingTheLine(string board, int line, string problem)
    {
        var e = Assert.Throws<ContentException>(() => Load(board));
        Assert.Equal(line + 1, e.Line);
        Assert.Contains(problem, e.Problem);
    }

    [Theory]
    // rows, cells in a row; null when the board builds
    [InlineData(1000, 1000, "a board is at most 256×256 cells; this one is 1000×1000")] // ran for minutes before the bound
    [InlineData(257, 1, "this one is 1×257")]
    [InlineData(1, 257, "this one is 257×1")]
    [InlineData(256, 1, null)]
    [InlineData(1, 256, null)]
    public void ABoardBeyondAnyLevel_IsAContentFault_AtItsRows(int rows, int cols, string? problem)
    {
        string row = "\"" + new string('.', cols) + "\"";
        string board = "{\n \"rows\": [ " + string.Join(", ", Enumerable.Repeat(row, rows)) + " ] }";
        if (problem == null) { Assert.NotEmpty(Load(board).Find("Board")!.Children); return; }
        var e = Assert.Throws<ContentException>(() => Load(board));
        Assert.Equal(3, e.Line);
        Assert.Contains(problem, e.Problem);
    }
}
