/*
 * Checks the styles that worlds lend to scenes, and the "along" setting that repeats an object on
 * a line. Lib writes worlds/moor.json plus the given scenes and loads the folder with a world
 * table; Load then runs one scene. The table says which scenes belong to a world and which sky it
 * has, while the style file holds looks, objects and board settings. Mistakes in a style file or a
 * world name are collected in lib.Faults as the library loads, but a bad "along" throws when its
 * scene is loaded.
 */
using System.Numerics;
using Tiltstone.Platform.Content;
using Tiltstone.Platform.Rendering;

namespace Tiltstone.Platform.Tests.Content;

/// <summary>World styles under the scenes that name them, and templates placed along a line.</summary>
public sealed class WorldStyleTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("tiltstone-worlds-").FullName;
    private static readonly string[] Names = { "Zero", "One", "Two" };
    /// <summary>
    /// The moor world covers scenes 1 to 2 and has the sky "desert". Scene 0 lies outside it, which
    /// the borrowing test relies on.
    /// </summary>
    private static readonly WorldInfo[] Table = { new("moor", 1, 2, "desert") };

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Two legend characters are needed: one scene overrides "o" and leaves "t" to the world. The
    /// leading comment shows that style files may hold comments.
    /// </summary>
    private const string MoorStyle = """
        // the moor
        { "ambient": "#102030",
          "objects": [ { "name": "Rig" } ],
          "board": { "step": 0.5,
            "floorLook": { "color": "#112233", "texture": "noise" },
            "legend": { "t": { "name": "Stone" }, "o": { "name": "Other" } } } }
        """;

    /// <summary>
    /// Writes moor.json even for tests that pass a null table; without a table the unused style is
    /// no fault. Scene files are numbered by N, so a test can leave out scene 0.
    /// </summary>
    private ContentLibrary Lib(IReadOnlyList<WorldInfo>? table, string style, params (int N, string Text)[] scenes)
    {
        foreach (var d in new[] { "scenes", "templates", "worlds" }) Directory.CreateDirectory(Path.Combine(root, d));
        File.WriteAllText(Path.Combine(root, "worlds", "moor.json"), style);
        foreach (var (n, t) in scenes) File.WriteAllText(Path.Combine(root, "scenes", $"{n}.json"), t);
        return ContentLibrary.Load(root, ComponentRegistry.For(typeof(WorldStyleTests).Assembly), Names, table);
    }

    /// <summary>
    /// Templates are not installed, as no scene in these tests names one.
    /// </summary>
    private static Runtime Load(ContentLibrary lib, int scene)
    {
        var rt = new Runtime(lib);
        rt.Log.Writer = null;
        rt.LoadSceneNow(scene);
        return rt;
    }

    [Fact]
    public void ALevelNamingItsWorld_GetsItsSkyLooksObjectsAndLegend_AndOverridesOnlyWhatItSets()
    {
        var lib = Lib(Table, MoorStyle, (1, """
            { "name": "One", "world": "moor", "objects": [ { "name": "B", "board": {
                "floorLook": { "color": "#ff0000" },
                "legend": { "o": { "name": "Mine" } },
                "rows": [ "t.o" ], "heights": [ "1.." ] } } ] }
            """));
        Assert.Empty(lib.Faults);
        var rt = Load(lib, 1);
        Assert.Equal("desert", rt.Rendering.Sky);
        Assert.Equal(Color.Parse("#102030"), rt.Rendering.Ambient);
        Assert.NotNull(rt.Find("Rig"));
        // The world's legend character, at the world's step height; the scene's own character wins.
        Assert.Equal(0.5f, rt.Find("Stone")!.Position.Y, 3);
        Assert.NotNull(rt.Find("Mine"));
        Assert.Null(rt.Find("Other"));
        // Looks merge setting by setting: the scene's colour, the world's texture.
        var floor = rt.Find("B")!.Children.First(o => o.Name == "Floor").GetComponent<MeshShape>()!;
        Assert.Equal((Color.Parse("#ff0000"), "noise"), (floor.color, floor.texture));
    }

    /// <summary>
    /// Scene 0 names moor but is not among its levels 1 to 2. It takes the sky and looks, its own
    /// ambient wins over the world's, and the Rig object is left out.
    /// </summary>
    [Fact]
    public void AScenePastTheWorldsLevels_BorrowsItsLooks_ButNotItsObjects()
    {
        var lib = Lib(Table, MoorStyle, (0, """{ "name": "Zero", "world": "moor", "ambient": "#000000", "objects": [] }"""));
        var rt = Load(lib, 0);
        Assert.Null(rt.Find("Rig"));
        Assert.Equal("desert", rt.Rendering.Sky);
        Assert.Equal(Color.Parse("#000000"), rt.Rendering.Ambient);
    }

    /// <summary>
    /// Found while the library loads, without running the scene. The message lists the worlds that
    /// could have been meant.
    /// </summary>
    [Fact]
    public void AnUnknownWorld_IsAFaultOfTheScene_AtItsLine()
    {
        var lib = Lib(Table, MoorStyle, (1, "{ \"name\": \"One\",\n \"world\": \"fen\", \"objects\": [] }"));
        var fault = Assert.Single(lib.Faults);
        Assert.Equal((Path.Combine(Path.GetFileName(root), "scenes", "1.json"), 2), (fault.File, fault.Line));
        Assert.Contains("no world named \"fen\" (worlds with a style in worlds/: moor)", fault.Problem);
    }

    /// <summary>
    /// No scene is written, so the style file is checked even when nothing uses it. "sky" is
    /// refused here because the world table holds it.
    /// </summary>
    [Theory]
    [InlineData("{ \"ambient\": \"#000000\",\n \"sky\": \"snake\" }", 2, "sky is set in the world table")]
    [InlineData("{ \"ambient\": \"#000000\",\n \"music\": \"x\" }", 2, "unknown key \"music\"")]
    [InlineData("{\n \"objects\": 3 }", 2, "must be a list")]
    public void ABadStyleFile_IsAFaultNamingItsLine(string style, int line, string problem)
    {
        var lib = Lib(Table, style);
        var fault = Assert.Single(lib.Faults);
        Assert.Equal((Path.Combine(Path.GetFileName(root), "worlds", "moor.json"), line), (fault.File, fault.Line));
        Assert.Contains(problem, fault.Problem);
    }

    [Fact]
    public void ALevelNamingAnotherWorld_AndAStyleFileNotInTheTable_AreFaults()
    {
        // Lib has not run yet, so the worlds folder is made here first. fen.json is then a style
        // that the table does not know.
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.Combine(root, "worlds")).FullName, "fen.json"), "{ }");
        var lib = Lib(Table, MoorStyle, (0, """{ "name": "Zero", "objects": [] }"""));
        Assert.Contains(lib.Faults, f => f.File.EndsWith("fen.json") && f.Problem.Contains("named by its world: moor"));
        var table = new[] { Table[0], new WorldInfo("fen", 0, 0, "snake") };
        File.WriteAllText(Path.Combine(root, "scenes", "1.json"), "{ \"name\": \"One\",\n \"world\": \"fen\", \"objects\": [] }");
        // Loads the same folder again with fen in the table; the files from the first load are
        // still there. Only scene 1 is at fault now, because moor claims it but it names fen.
        // Scene 0 names no world and adds no fault.
        lib = ContentLibrary.Load(root, ComponentRegistry.For(typeof(WorldStyleTests).Assembly), Names, table);
        var fault = Assert.Single(lib.Faults);
        Assert.Equal(2, fault.Line);
        Assert.Contains("scene 1 is a level of the moor world (scenes 1-2), not of fen", fault.Problem);
    }

    [Fact]
    public void AnObjectAlongALine_IsCopiedEvenly_NamedByIndex_InBoardsToo()
    {
        var lib = Lib(null, MoorStyle, (0, """
            { "name": "Zero", "objects": [
              { "name": "Rail", "position": [0, 0, 5], "children": [
                { "name": "Post", "position": [0, 1, 0], "along": { "from": [-2, 0, 0], "to": [2, 0, 0], "count": 5 } },
                { "name": "Peg", "along": { "from": [0, 0, 0], "to": [0, 0, 1.9], "spacing": 0.5 } } ] },
              { "name": "B", "board": { "cell": 2, "rows": [ "f" ],
                "legend": { "f": { "name": "Spike", "along": { "from": [-0.5, 0, 0], "to": [0.5, 0, 0], "count": 2 } } } } } ] }
            """));
        Assert.Empty(lib.Faults);
        var rt = Load(lib, 0);
        var posts = Enumerable.Range(0, 5).Select(i => rt.Find($"Post{i}")!.Position).ToList();
        // A count includes both ends: 5 posts over 4 units leave 4 gaps of 1, from -2 to 2.
        Assert.Equal(new[] { -2f, -1f, 0f, 1f, 2f }, posts.Select(p => p.X));
        // The line is added to the object's own position and its parent's: y is 1 from Post, z is
        // 5 from Rail.
        Assert.All(posts, p => Assert.Equal(new Vector2(1, 5), new Vector2(p.Y, p.Z)));
        // Spacing keeps its exact step and stops before passing the end: 0, 0.5, 1 and 1.5 fit in
        // 1.9, making 4 pegs with 0.4 left over.
        Assert.Equal(4, rt.Find("Rail")!.Children.Count(o => o.Name.StartsWith("Peg")));
        Assert.Equal(1.5f, rt.Find("Peg3")!.LocalPosition.Z, 4);
        // The line is measured in units, not cells: the single cell is centred on 0, and a cell
        // size of 2 does not stretch the 0.5 offsets.
        Assert.Equal((-0.5f, 0.5f), (rt.Find("Spike0")!.Position.X, rt.Find("Spike1")!.Position.X));
    }

    /// <summary>
    /// A missing or conflicting setting is reported where the "along" object opens, even if
    /// "spacing" is on the next line. A bad value or unknown key is reported at its own line.
    /// </summary>
    [Theory]
    [InlineData("{ \"from\": [0, 0, 0],\n \"to\": [1, 0, 0] }", 1, "needs \"count\" or \"spacing\"")]
    [InlineData("{ \"from\": [0, 0, 0], \"to\": [1, 0, 0],\n \"count\": 0 }", 2, "it may make 1 to 1000")]
    [InlineData("{ \"from\": [0, 0, 0], \"to\": [1, 0, 0], \"count\": 2,\n \"spacing\": 1 }", 1, "not both")]
    [InlineData("{ \"from\": [0, 0, 0], \"to\": [1, 0, 0],\n \"every\": 1 }", 2, "unknown key \"every\"")]
    public void ABadAlong_IsAFaultNamingItsLine(string along, int line, string problem)
    {
        var lib = Lib(null, MoorStyle, (0, "{ \"name\": \"Zero\", \"objects\": [\n { \"name\": \"P\", \"along\": " + along + " } ] }"));
        var rt = new Runtime(lib);
        var e = Assert.Throws<ContentException>(() => rt.LoadSceneNow(0));
        Assert.Equal(line + 1, e.Line);
        Assert.Contains(problem, e.Problem);
    }
}
