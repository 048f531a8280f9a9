/*
 * Checks that SceneWatcher loads the running scene again when a file it depends on changes, and
 * that a broken change leaves the last good version in play. The constructor copies the content
 * and brings level 1 into play; a test then changes the copy, mostly through Edit, and steps
 * frames with Run, which tells whether and when a reload came. Outcomes are read from the
 * runtime's events, log and objects and from the watcher's Fault. xUnit creates the class anew for
 * each test, so each has its own folder, runtime and watcher.
 */
using System.Numerics;
using Tiltstone.Game.Hosting;
using Tiltstone.Platform;
using Tiltstone.Platform.Content;
using Tiltstone.Platform.Storage;

namespace Tiltstone.Content.Tests;

/// <summary>
/// --watch: level 1 played from a copy of the content folder while its files are edited, frame by
/// frame as the window runs it (the watcher's calls around each frame, faults escaping a frame
/// handed to it).
/// </summary>
public sealed class LiveReloadTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly string dir = Directory.CreateTempSubdirectory("tiltstone-watch-").FullName;
    private readonly string content;
    private readonly Runtime rt;
    private readonly SceneWatcher watcher;

    public LiveReloadTests()
    {
        content = Path.Combine(dir, "content");
        Copy(GameSetup.FindContentDir(), content);
        // One LiveContent goes to both the runtime and the watcher; with two, the runtime would
        // not see what the watcher has read.
        var live = new LiveContent(GameSetup.ReadLibrary(content));
        rt = GameSetup.CreateRuntime(RunOptions.Parse(new[] { "--content", content, "--pref", "firstTime=1" }), new MemoryPreferenceStore(), live: live);
        rt.Log.Writer = null;
        watcher = new SceneWatcher(rt, live);
        rt.LoadSceneNow(1);
        // Thirty frames are played first, so the edits meet a level that is already running.
        Run(0.5f);
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static void Copy(string from, string to)
    {
        // The folders are made before the files because File.Copy does not create them. Replace
        // changes each occurrence of the source path, so that path must not turn up again deeper
        // in the tree.
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(from, to));
    }

    /// <summary>Frames as the window runs them; the number of the frame in which the scene was loaded again, if it was.</summary>
    private int? Run(float seconds)
    {
        // Loads are counted before the first frame, so earlier ones are not taken for a reload.
        // Run(1f) makes 60 frames and Run(Dt) makes one.
        int loads = SceneLoads, frames = (int)MathF.Round(seconds / Dt);
        int? reloadedAt = null;
        for (int i = 0; i < frames; i++)
        {
            watcher.BeforeFrame(Dt);
            // Recover is asked in the exception filter: if it returns false the fault is not
            // caught and fails the test. Update and EndFrame are guarded separately, so after a
            // recovered fault in the first the rest of the frame still runs.
            try { rt.Update(Dt); }
            catch (ContentException e) when (watcher.Recover(e)) { }
            watcher.AfterUpdate();
            try { rt.EndFrame(); }
            catch (ContentException e) when (watcher.Recover(e)) { }
            // Keeps only the first reload, counting frames from 1.
            if (reloadedAt == null && SceneLoads > loads) reloadedAt = i + 1;
        }
        return reloadedAt;
    }

    /// <summary>
    /// Each load of level 1 adds the same line, so the count grows by one per load, the
    /// constructor's included.
    /// </summary>
    private int SceneLoads => rt.Events.Lines.Count(l => l == "scene-loaded 1 Level1");

    /// <summary>
    /// Replaces each occurrence and returns the old text, with which a test can mend the file. The
    /// check that the text is present makes a test fail here when the game's content has changed,
    /// where an edit without effect would mislead.
    /// </summary>
    private string Edit(string file, string from, string to)
    {
        string path = Path.Combine(content, file);
        string was = File.ReadAllText(path);
        Assert.Contains(from, was);
        File.WriteAllText(path, was.Replace(from, to));
        return was;
    }

    /// <summary>
    /// Looked up at each use, because a reload puts a new object in its place.
    /// </summary>
    private SceneObject Camera => rt.FindWithTag("MainCamera")!;

    private int Tombstones => rt.AllObjects().Count(o => o.Name == "Tombstone" && !o.IsRemoved);

    /// <summary>
    /// The board row holding the level's two tombstones, one for each t. The edited row "#.tt.tt.#"
    /// has four.
    /// </summary>
    private const string TombRow = "\"#..t.t..#\",";

    public static TheoryData<string, string, string> Edits() => new()
    {
        // The scene's own file: two more tombstones.
        { "scenes/1.json", TombRow, "\"#.tt.tt.#\"," },
        // A template the scene places: the tombstone grows a second slab.
        { "templates/Tombstone.json", "\"children\": [", "\"children\": [ { \"name\": \"Extra\", \"look\": { \"shape\": \"box\" } }," },
        // Its world's style: another light.
        { "worlds/cemetery.json", "\"ambient\": \"#3a4258\"", "\"ambient\": \"#ff0000\"" },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void AnEditToTheSceneOrAFileItUses_ReloadsItWithinASecond_WithTheCameraWhereItWas(string file, string from, string to)
    {
        // Kept so that the end of the test can tell a new camera given the old pose from the old
        // camera left in place.
        var oldCamera = Camera;
        // Where a designer might have left it: not where the framing puts it.
        var pose = (Position: new Vector3(1, 9, 7), Rotation: Quaternion.CreateFromYawPitchRoll(0.1f, -0.9f, 0));
        oldCamera.Position = pose.Position;
        oldCamera.Rotation = pose.Rotation;

        Edit(file, from, to);
        int? frame = Run(1f);

        // The pattern also fails on null, which is what Run returns when nothing was reloaded.
        Assert.True(frame is > 0 and <= 60, $"not reloaded within a second (frame {frame})");
        Assert.Null(watcher.Fault);
        Assert.Contains("[info] reloaded scene 1 from content/scenes/1.json", rt.Log.Lines);
        switch (file)
        {
            case "scenes/1.json": Assert.Equal(4, Tombstones); break;
            // The level has two tombstones, and each now carries one Extra.
            case "templates/Tombstone.json": Assert.Equal(2, rt.AllObjects().Count(o => o.Name == "Extra" && !o.IsRemoved)); break;
            default: Assert.Equal(Platform.Rendering.Color.Parse("#ff0000"), rt.Rendering.Ambient); break;
        }
        Assert.NotSame(oldCamera, Camera);
        Assert.Equal(pose.Position, Camera.Position);
        Assert.Equal(pose.Rotation, Camera.Rotation);
        // The level plays on as a fresh attempt: the opening words are up again.
        Assert.Equal("dialogue 0 Dedadi", rt.Events.Lines.Last(l => l.StartsWith("dialogue ", StringComparison.Ordinal)));
    }

    [Fact]
    public void AnEditToAFileTheSceneDoesNotUse_LeavesItAlone()
    {
        Edit("templates/Coffin.json", "{", "{ \"comment\": \"edited\",");
        Edit("scenes/2.json", "\"name\": \"Level2\"", "\"name\": \"Level2\" ");
        // Null means that no frame of the whole second loaded the level again.
        Assert.Null(Run(1f));
    }

    /// <summary>
    /// The last entry of each row is part of the expected message. Its line numbers are those of
    /// the level's file, so adding lines there shifts them. Columns count from 1: in "#..t.Q..#"
    /// the Q is the sixth character.
    /// </summary>
    public static TheoryData<string, string, string, string> BrokenEdits() => new()
    {
        { "scenes/1.json", TombRow, "\"#..t.Q..#\",", "content/scenes/1.json:22: board character 'Q' (row 4, column 6) is not in the legend" },
        { "scenes/1.json", "\"world\": \"cemetery\",", "\"world\": \"cemetary\",", "content/scenes/1.json:4: no world named \"cemetary\"" },
        { "scenes/1.json", "\"name\": \"Environment\",", "\"name\": \"Environment\"", "content/scenes/1.json:16:" },
        { "templates/Tombstone.json", "\"children\": [", "\"children\": ", "content/templates/Tombstone.json:" },
        // Builds and passes the rules, but the game manager finds no tilt controller on the board when it starts.
        { "scenes/1.json", "[ { \"type\": \"Accelerometer\", \"enabled\": false } ]", "[ ]", "the board ('Environment') has no Accelerometer" },
    };

    [Theory]
    [MemberData(nameof(BrokenEdits))]
    public void ABrokenEdit_IsShownAndLogged_TheLastGoodVersionPlaysOn_AndMendingItReloads(string file, string from, string to, string fault)
    {
        var board = rt.Find("Environment")!;
        string was = Edit(file, from, to);
        Assert.Null(Run(1f));

        Assert.NotNull(watcher.Fault);
        Assert.Contains(fault, watcher.Fault);
        // Sixty frames passed with the fault in place, yet it must be logged only once.
        Assert.Single(rt.Log.Lines, l => l == $"[error] content fault: {watcher.Fault}");
        // The old board is still the one in play, and it plays: the opening words go on to the tilt.
        Assert.Same(board, rt.Find("Environment"));
        // The level opens with three sentences, so Enter is pressed three times. Reaching the end
        // of the dialogue shows that the old version still takes input.
        for (int i = 0; i < 3; i++) rt.Input.PressKey(Platform.Input.Key.Enter);
        Run(0.5f);
        Assert.Contains("dialogue-end", rt.Events.Lines);

        File.WriteAllText(Path.Combine(content, file), was);
        // The restored text is the version already in play, but a reload is still expected once
        // the fault is gone.
        Assert.NotNull(Run(1f));
        Assert.Null(watcher.Fault);
        Assert.Contains("[info] content fault mended", rt.Log.Lines);
        Assert.Equal(2, Tombstones);
    }

    [Fact]
    public void ANewTemplateWithAFault_PlacedByTheScene_IsShown_AndMendingTheTemplateAloneReloads()
    {
        string template = Path.Combine(content, "templates", "Urn.json");
        // The outer closing brace is missing, so the template cannot be read.
        File.WriteAllText(template, "{ \"name\": \"Urn\",\n \"look\": { \"shape\": \"cylinder\" }");
        Edit("scenes/1.json", TombRow, "\"#..t.u..#\",");
        // Both edits are made before the next frame, so the watcher does not meet the new letter
        // without its legend.
        Edit("scenes/1.json", "\"rows\": [", "\"legend\": { \"u\": { \"template\": \"Urn\" } },\n        \"rows\": [");
        Assert.Null(Run(1f));
        Assert.Contains("content/templates/Urn.json:", watcher.Fault);

        // Only the template changes here. The watcher must therefore count a file as used by the
        // scene even when it could not be read.
        File.WriteAllText(template, "{ \"name\": \"Urn\",\n \"look\": { \"shape\": \"cylinder\" } }");
        Assert.NotNull(Run(1f));
        Assert.Null(watcher.Fault);
        Assert.Single(rt.AllObjects(), o => o.Name == "Urn" && !o.IsRemoved);
    }

    [Fact]
    public void AFaultEscapingTheNewVersionsFirstFrames_BringsBackTheLastGoodOne_AndWithNothingToFallBackTo_IsLeftToEndTheGame()
    {
        var e = new ContentException("content/scenes/1.json", 3, "something only play found");
        // Nothing has been reloaded yet, so there is no earlier version to return to. With false,
        // the filters in Run would let the fault through.
        Assert.False(watcher.Recover(e));

        Edit("scenes/1.json", TombRow, "\"#.tt.tt.#\",");
        // Asks the watcher to look at once instead of waiting for its next turn, so that the
        // single frame after it is enough for the reload.
        watcher.Look();
        Run(Dt);
        Assert.Equal(4, Tombstones);
        Assert.True(watcher.Recover(e));
        Assert.Equal("content/scenes/1.json:3: something only play found", watcher.Fault);
        // The old version is back as soon as Recover returns, with no frame in between.
        Assert.Equal(2, Tombstones);
        // The edited file is still on the disk, so half a second more shows that the version that
        // failed is not loaded again.
        Run(0.5f);
        Assert.Equal(2, Tombstones);
    }
}
