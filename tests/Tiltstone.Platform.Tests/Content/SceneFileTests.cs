/*
 * Checks how scene and template JSON becomes live objects. Each test passes JSON text to Lib,
 * which writes it under a temporary folder and reads it back with ContentLibrary.Load. Load then
 * puts the library in a Runtime and loads scene 0, and the test inspects the objects and the Probe
 * components on them. Errors surface in two ways: broken JSON syntax is collected in lib.Faults
 * while the library loads, whereas bad keys, values or references throw ContentException from
 * LoadSceneNow.
 */
using System.Numerics;
using Tiltstone.Platform.Content;
using Tiltstone.Platform.Physics;
using Tiltstone.Platform.Rendering;

namespace Tiltstone.Platform.Tests.Content;

/// <summary>
/// The JSON in these tests finds this class by its name ("type": "Probe") and its fields by theirs,
/// so renaming either breaks the scene texts. Fields cover the different kinds of value content can
/// set, from plain numbers to references and lists.
/// </summary>
public sealed class Probe : Component
{
    public int count;
    /// <summary>Named like the component key "type": content sets it through "fields".</summary>
    public int type;
    public float speed;
    public bool on;
    public string label = "";
    public Vector3 offset;
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    /// <summary>
    /// Written in JSON as flag names joined by '|', such as "PositionX|PositionZ".
    /// </summary>
    public Freeze freeze;
    /// <summary>
    /// Set in JSON by name or by path: both "C" and "B/C" can reach the child C of B.
    /// </summary>
    public SceneObject? target;
    public Probe? other;
    public List<SceneObject> targets = new();
    public ObjectTemplate? spawn;
    public List<Entry> entries = new();
    /// <summary>
    /// Starts non-empty so that a test can tell replacing the list from appending to it: [3] in
    /// content must give [3], not [7, 3].
    /// </summary>
    public List<int> steps = new() { 7 };

    /// <summary>
    /// Reached through the entries list, where each JSON object fills one Entry by field name.
    /// </summary>
    public sealed class Entry { public string name = ""; public int value; }
}

public sealed class SceneFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test has its own folder and
    /// Dispose can delete it whole.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("tiltstone-content-").FullName;
    /// <summary>
    /// The index is the scene number: "Zero" belongs to scenes/0.json. No test here writes 1.json,
    /// and a listed scene without a file adds no fault, as the empty Faults check below shows.
    /// </summary>
    private static readonly string[] Names = { "Zero", "One" };

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Writes scene 0 and any templates, then loads the folder. The registry is built from this
    /// test assembly, which is what makes "Probe" a known component type. A template's file name,
    /// not a "name" inside it, is what scenes refer to: the Crate template has no name of its own.
    /// </summary>
    private ContentLibrary Lib(string scene0, params (string Name, string Text)[] templates)
    {
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        File.WriteAllText(Path.Combine(root, "scenes", "0.json"), scene0);
        foreach (var (n, t) in templates) File.WriteAllText(Path.Combine(root, "templates", n + ".json"), t);
        var reg = ComponentRegistry.For(typeof(Probe).Assembly);
        return ContentLibrary.Load(root, reg, Names);
    }

    /// <summary>
    /// Templates are installed before the scene loads, because objects in the scene may be copies
    /// of them.
    /// </summary>
    private static Runtime Load(ContentLibrary lib)
    {
        var rt = new Runtime(lib);
        rt.Log.Writer = null;
        lib.InstallTemplates(rt);
        rt.LoadSceneNow(0);
        return rt;
    }

    /// <summary>
    /// Scene children are matched to the template's by name at each depth. "Blades" and "Lethal"
    /// exist in Trap, so they are changed in place; "Extra" does not, so it is added after them.
    /// </summary>
    [Fact]
    public void ATemplateCopysChildren_NamedInTheScene_AreChanged_AndOthersAreAdded()
    {
        var lib = Lib("""
            { "name": "Zero", "objects": [
              { "name": "Target" },
              { "template": "Trap", "name": "Left",
                "children": [
                  { "name": "Blades", "children": [ { "name": "Lethal", "components": [ { "type": "Probe", "count": 2, "target": "Target" } ] } ] },
                  { "name": "Extra" } ] },
              { "template": "Trap", "name": "Right" } ] }
            """, ("Trap", """
            { "name": "Trap", "children": [ { "name": "Blades", "position": [0, -1, 0],
              "children": [ { "name": "Lethal", "components": [ { "type": "Probe", "count": 0, "label": "kept" } ] } ] } ] }
            """));
        var rt = Load(lib);
        var left = rt.Find("Left")!;
        Assert.Equal(["Blades", "Extra"], left.Children.Select(c => c.Name));
        var probe = Assert.Single(left.FindChild("Blades/Lethal")!.Components.OfType<Probe>());
        // One Probe with mixed sources: count 2 and the target come from the scene, the label from
        // the template, since the scene leaves it out.
        Assert.Equal((2, "kept", "Target"), (probe.count, probe.label, probe.target?.Name));
        // The scene names Blades without a position, so the template's stays.
        Assert.Equal(new Vector3(0, -1, 0), left.FindChild("Blades")!.LocalPosition);
        Assert.Equal(0, rt.Find("Right")!.FindChild("Blades/Lethal")!.GetComponent<Probe>()!.count); // the other copy is untouched
    }

    /// <summary>
    /// One Probe sets nearly every kind of field at once. The scene text also holds a // comment,
    /// which the reader has to accept.
    /// </summary>
    [Fact]
    public void FieldsOfEveryKind_AreSetByName_AndReferencesResolveAcrossTheScene()
    {
        var lib = Lib("""
            { "name": "Zero", "objects": [
              { "name": "A", "position": [1, 2, 3], "rotation": [0, 90, 0],
                "components": [ { "type": "Probe", "count": 3, "speed": 1.5, "on": true, "label": "é",
                  "offset": [1, 0, 0], "turn": [10, 0, 0], "tint": "#ff000080", "freeze": "PositionX|PositionZ",
                  "target": "B/C", "other": "B", "targets": ["A", "C"], "spawn": "Crate",
                  "entries": [ { "name": "x", "value": 2 } ] } ] },
              { "name": "B", "active": false, "components": [ { "type": "Probe" } ],
                "children": [ { "name": "C" } ] },
              // a template copy with an override of its own component
              { "template": "Crate", "name": "Crate1", "position": [0, 0, 5],
                "components": [ { "type": "Probe", "count": 9 } ] }
            ] }
            """, ("Crate", """{ "components": [ { "type": "Probe", "count": 1, "target": "Lid" } ], "children": [ { "name": "Lid" } ] }"""));
        Assert.Empty(lib.Faults);
        var rt = Load(lib);
        var a = rt.Find("A")!;
        var p = a.GetComponent<Probe>()!;
        Assert.Equal((3, 1.5f, true, "é"), (p.count, p.speed, p.on, p.label));
        Assert.Equal(new Vector3(1, 2, 3), a.Position);
        // Rotations in JSON are Euler angles in degrees, both for objects and for Quaternion
        // fields such as turn.
        Assert.Equal(90f, a.EulerAngles.Y, 3);
        Assert.Equal(10f, MathX.ToEuler(p.turn).X, 3);
        // The last two hex digits are alpha: 0x80 is 128, and 128 / 255 is about 0.502, which
        // equals 0.5 at two decimals.
        Assert.Equal(0.5f, p.tint.A, 2);
        Assert.Equal(Freeze.PositionX | Freeze.PositionZ, p.freeze);
        Assert.Equal("B/C", p.target!.Path);
        // B is inactive, so Find would not return it and the test searches AllObjects instead.
        // References in content still reach inactive objects.
        Assert.Same(rt.AllObjects().First(o => o.Name == "B").GetComponent<Probe>(), p.other);
        Assert.Equal(new[] { "A", "B/C" }, p.targets.Select(t => t.Path));
        Assert.Equal("Crate", p.spawn!.Name);
        Assert.Equal(2, p.entries.Single().value);
        var crate = rt.Find("Crate1")!.GetComponent<Probe>()!;
        Assert.Equal(9, crate.count);
        // "Lid" in the template resolves inside the copy, giving Crate1/Lid.
        Assert.Equal("Crate1/Lid", crate.target!.Path);
        // The scene's Probe entry changed the one from the template; a second component would fail
        // here.
        Assert.Single(rt.Find("Crate1")!.Components);
    }

    /// <summary>
    /// Covers three sources for the same list: the template's (R1), the scene's in place of the
    /// template's (R2), and the class's own start value when content says nothing (Plain).
    /// </summary>
    [Fact]
    public void AListFromContent_ReplacesWhatTheClassStartsWith_AndEveryCopyHasItsOwn()
    {
        var lib = Lib("""
            { "name": "Zero", "objects": [
              { "template": "Row", "name": "R1" },
              { "template": "Row", "name": "R2", "components": [ { "type": "Probe", "steps": [3] } ] },
              { "name": "Plain", "components": [ { "type": "Probe" } ] } ] }
            """, ("Row", """{ "components": [ { "type": "Probe", "steps": [1, 2] } ] }"""));
        var rt = Load(lib);
        List<int> Steps(string name) => rt.Find(name)!.GetComponent<Probe>()!.steps;
        Assert.Equal([1, 2], Steps("R1"));
        Assert.Equal([3], Steps("R2"));
        Assert.Equal([7], Steps("Plain"));
        Assert.NotSame(Steps("R1"), Steps("R2"));
        // A copy made during play must get a fresh [1, 2] and leave R1's list alone. Filling a
        // shared list again would show up as extra numbers in one of them.
        var again = rt.Instantiate(rt.Template("Row"));
        Assert.Equal([1, 2], again.GetComponent<Probe>()!.steps);
        Assert.Equal([1, 2], Steps("R1"));
    }

    /// <summary>
    /// In a component, "type" picks the class, so a field of that name can only be set inside
    /// "fields". Ordinary keys beside it still work, and references inside "fields" are resolved
    /// too.
    /// </summary>
    [Fact]
    public void FieldsNamedLikeComponentKeys_AreSetFromFields()
    {
        var lib = Lib("""
            { "name": "Zero", "objects": [
              { "name": "A", "components": [ { "type": "Probe", "count": 3, "fields": { "type": 2, "target": "A" } } ] } ] }
            """);
        var p = Load(lib).Find("A")!.GetComponent<Probe>()!;
        Assert.Equal((2, 3, "A"), (p.type, p.count, p.target!.Path));
    }

    [Theory]
    [InlineData("{ \"name\": \"Zero\", \"objects\": [\n { \"name\": \"A\",\n \"components\": [ { \"type\": \"Probe\",\n \"fields\": 2 } ] } ] }", 4, "\"fields\" must be an object")]
    [InlineData("{ \"name\": \"Zero\", \"objects\": [\n { \"name\": \"A\",\n \"components\": [ { \"type\": \"Nope\" } ] } ] }", 3, "no component type \"Nope\"")]
    [InlineData("{ \"name\": \"Zero\", \"objects\": [\n { \"name\": \"A\",\n \"components\": [ { \"type\": \"Probe\",\n \"cuont\": 1 } ] } ] }", 4, "Probe has no setting \"cuont\"")]
    [InlineData("{ \"name\": \"Zero\", \"objects\": [\n { \"name\": \"A\",\n \"components\": [ { \"type\": \"Probe\",\n \"target\": \"Ghost\" } ] } ] }", 4, "no object named \"Ghost\"")]
    [InlineData("{ \"name\": \"Zero\", \"objects\": [\n { \"name\": \"A\",\n \"components\": [ { \"type\": \"Probe\",\n \"count\": 1.5 } ] } ] }", 4, "must be a whole number")]
    [InlineData("{ \"name\": \"Zero\", \"objects\": [\n { \"nmae\": \"A\" } ] }", 2, "unknown key \"nmae\"")]
    [InlineData("{ \"name\": \"Zero\", \"objects\": [\n { \"board\": { \"rows\": [\n \"..\",\n \".x\" ] } } ] }", 4, "board character 'x'")]
    // A value that holds a line break is quoted escaped: a fault stays one line.
    [InlineData("{ \"name\": \"Zero\", \"objects\": [\n { \"nm\\nae\": \"A\" } ] }", 2, "unknown key \"nm\\nae\"")]
    [InlineData("{ \"name\": \"Zero\", \"objects\": [\n { \"nm\u2028ae\\u0007\": \"A\" } ] }", 2, "unknown key \"nm\\u2028ae\\u0007\"")]
    public void ABadSceneFile_IsAnErrorNamingTheFileTheLineAndTheProblem(string scene, int line, string problem)
    {
        // Loading the library does not throw for these texts; the exception comes when the scene
        // is built.
        var lib = Lib(scene);
        var rt = new Runtime(lib);
        var e = Assert.Throws<ContentException>(() => rt.LoadSceneNow(0));
        // The reported path starts at the content folder's own name, without the directories above
        // it. The temporary name differs per run, so it is filled in here.
        Assert.Equal(Path.Combine("content-dir", "scenes", "0.json").Replace("content-dir", Path.GetFileName(root)), e.File);
        Assert.Equal(line, e.Line);
        Assert.Contains(problem, e.Problem);
        // U+2028 and U+2029 need naming because char.IsControl is false for them, though they
        // break lines too.
        Assert.DoesNotContain(e.Message, c => char.IsControl(c) || c is '\u2028' or '\u2029');
    }

    [Fact]
    public void ASyntaxError_IsKeptAsAFaultOfTheFile_WithItsLine()
    {
        var lib = Lib("{ \"name\": \"Zero\",\n  \"objects\": [\n  { \"name\": \"A\" \n  { } ] }");
        var fault = Assert.Single(lib.Faults);
        Assert.Equal(4, fault.Line);
        Assert.Null(lib.NameOf(0));
    }

    [Fact]
    public void Board_MergesFloorCellsIntoSlabs_AndPlacesLegendObjectsOnTheirCells()
    {
        var lib = Lib("""
            { "name": "Zero", "objects": [ { "name": "Environment", "board": { "cell": 2, "rows": [
                "####",
                "#S.#",
                "#. #",
                "####" ],
              "legend": { "S": { "name": "SpawnPoint" } } } } ] }
            """);
        var rt = Load(lib);
        var env = rt.Find("Environment")!;
        // The board is centred on its object. S is at column 1, row 1 of a 4 by 4 board with cell
        // 2, so x and z are both (1 - 1.5) * 2 = -1.
        Assert.Equal(new Vector3(-1, 0, -1), rt.Find("Environment/SpawnPoint")!.LocalPosition); // row 1 is the far side: −z
        var floors = env.Children.Where(c => c.Name == "Floor").ToList();
        // 15 floor cells (one hole) in few slabs, every one with a collider of its look's size
        float area = floors.Sum(f => f.GetComponent<MeshShape>()!.size.X * f.GetComponent<MeshShape>()!.size.Z);
        Assert.Equal(15 * 4f, area);
        // Merging can do it in four slabs: rows 0 and 1 whole, the two pieces beside the hole, and
        // row 3. The area check above shows that nothing is lost or covered twice in sum.
        Assert.True(floors.Count <= 4);
        Assert.All(floors, f => Assert.Equal(f.GetComponent<MeshShape>()!.size, f.GetComponent<BoxCollider>()!.size));
        Assert.Equal(6, env.Children.Count(c => c.Name == "Wall")); // runs of a row merge: 1 + 2 + 2 + 1
    }

    [Fact]
    public void Board_DrawsAPitFloorUnderEnclosedHoles_ButNotUnderHolesOpenToTheBoardsSide()
    {
        // An enclosed grave in the middle; a notch in the right-hand rim that runs one cell in (the board's
        // side, where a dark floor would hang beside the board like a wall).
        var lib = Lib("""
            { "name": "Zero", "objects": [ { "name": "Environment", "board": { "holeLook": { "color": "#000000" }, "rows": [
                "######",
                "#.....",
                "#. .  ",
                "#.....",
                "######" ] } } ] }
            """);
        var pits = Load(lib).Find("Environment")!.Children.Where(c => c.Name == "Pit").ToList();
        var pit = Assert.Single(pits);
        // With no "cell" given the size is 1: x is (2 - 2.5) * 1 = -0.5, and row 2 of 5 is the
        // middle, so z is 0. The spaces in columns 4 and 5 reach the edge and get no pit.
        Assert.Equal(-0.5f, pit.LocalPosition.X, 3); // column 2 of 6
        Assert.Equal(0f, pit.LocalPosition.Z, 3);
    }
}
