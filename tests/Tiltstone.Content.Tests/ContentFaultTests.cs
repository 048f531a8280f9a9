/*
 * Copies the game's content folder to a temporary directory, breaks something in the copy and
 * expects the content check to report it. xUnit makes a new instance for each test case, so the
 * constructor gives every row of Damages an unspoiled copy and Dispose removes it afterwards.
 * Damage must edit the copy before ContentLibrary.Load reads it; the same root then goes through
 * ContentCheck.Run and through one second of headless play. The two facts at the end put FIFOs, a
 * device link or a missing folder in the copy instead of edited text.
 */
using Tiltstone.Game.Hosting;
using Tiltstone.Platform.Content;
using Tiltstone.Platform.Storage;

namespace Tiltstone.Content.Tests;

/// <summary>
/// Damaged copies of the game's own content: each damage is named by the check (file and line) and,
/// when the game loads the scene, ends the run as a content fault instead of a crash or a hang.
/// </summary>
public sealed class ContentFaultTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("tiltstone-damaged-").FullName;

    public ContentFaultTests()
    {
        string source = GameSetup.FindContentDir();
        // Folders come first because File.Copy does not create a missing parent. Swapping source
        // for root in the full path keeps the layout: scenes/1.json under source lands at
        // scenes/1.json under root.
        foreach (var dir in Directory.GetDirectories(source, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(source, root));
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(source, root));
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    private void Damage(string file, string find, string replace)
    {
        string path = Path.Combine(root, file);
        string text = File.ReadAllText(path);
        // When the shipped content changes, a row's text may vanish. This names the file and the
        // text, where ReplaceFirst would only throw on an index of -1.
        Assert.True(text.Contains(find), $"{file} no longer holds {find}");
        File.WriteAllText(path, ReplaceFirst(text, find, replace));
    }

    /// <summary>
    /// Changes the first match and leaves later ones, unlike string.Replace: "a b a" with a
    /// replaced by c gives "c b a". The text must occur in s.
    /// </summary>
    private static string ReplaceFirst(string s, string find, string replace)
    {
        int i = s.IndexOf(find, StringComparison.Ordinal);
        return s[..i] + replace + s[(i + find.Length)..];
    }

    /// <summary>
    /// Stops just after a comma inside the object, so a row can append another member and the JSON
    /// stays valid.
    /// </summary>
    private const string Env = "{ \"name\": \"Environment\",";
    private const string Style = "worlds/cemetery.json";

    /// <summary>
    /// The numbers fail at different limits: 1e39 fits a double but not a float, 1e400 fits
    /// neither, 2147483648 is one past int.MaxValue, and 1e30 is a valid float that makes the board
    /// too wide. The null dialogue row hangs the old object on a "comment" key, so the file still
    /// parses and only the null is at fault.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Damages => new()
    {
        // file, text, replaced by, the file named in the fault ("scene" for a rule of the check), what the fault says
        { "scenes/1.json", Env, Env + " \"position\": [1e39, 0, 0],", "scenes/1.json", "too large a number" },
        { "scenes/1.json", Env, Env + " \"position\": [1e400, 0, 0],", "scenes/1.json", "the number 1e400 is too large" },
        { "scenes/1.json", "\"board\": {", "\"board\": { \"cell\": 2147483648,", "scenes/1.json", "more than 10000" },
        { "scenes/1.json", Env, Env + " \"scale\": 0,", "scenes/1.json", "scaled to nothing" },
        { "scenes/1.json", Env, Env + " \"scale\": [1, 1e30, 1],", "scenes/1.json", "10000 world units" },
        { "templates/SoundManager.json", "\"tag\": \"SoundManager\"", "\"tag\": \"Music\"", "templates/", "no object tagged \"SoundManager\"" },
        { "templates/LevelRig.json", "\"tag\": \"GameManager\"", "\"tag\": \"Manager\"", "templates/", "no object tagged \"GameManager\"" },
        { Style, "{ \"template\": \"InterfaceUI\" },", "{ \"template\": \"InterfaceUI\" }, { \"template\": \"InterfaceUI\", \"name\": \"Second\" },", "scene", "one Interface, not 2" },
        { Style, "{ \"template\": \"SoundManager\" },", "{ \"template\": \"SoundManager\" }, { \"template\": \"DialogueBox\" },", "scene", "one DialogueManager, not 2" },
        { Style, "{ \"template\": \"SoundManager\" },\n    { \"template\": \"LevelRig\" }", "{ \"template\": \"SoundManager\" }", "scene", "tagged \"Light\"" }, // no level rig
        { "scenes/1.json", Env, "{ \"name\": \"Board\",", "scene", "\"Environment\"" },
        { "scenes/1.json", "\"dialogue\": {", "\"dialogue\": null, \"comment\": {", "scenes/1.json", "dialogue cannot be null" },
        { "templates/Tombstone.json", "\"children\": [", "\"children\": [ { \"template\": \"Tombstone\" },", "templates/Tombstone.json", "contains itself: Tombstone → Tombstone" },
        { "templates/Tombstone.json", "\"children\": [", "\"children\": [ { \"template\": \"Exit\" },", "templates/", "contains itself" }, // and Exit places a Tombstone
        { "templates/Tombstone.json", "\"children\": [", "\"children\": [[", "templates/Tombstone.json", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedContent_IsAFaultWithFileAndLine_InTheCheckAndInTheGame(string file, string find, string replace, string faultFile, string says)
    {
        Damage(file, find, replace);
        // One edit cannot close the longer loop. The row whose text is exactly "contains itself"
        // puts Exit in Tombstone, and this puts Tombstone in Exit; the direct loop's text is
        // longer and does not match here.
        if (says == "contains itself") Damage("templates/Exit.json", "\"children\": [", "\"children\": [ { \"template\": \"Tombstone\" },");

        // Load has to return even when a file is not valid JSON, since the faults are read from
        // the check that follows.
        var lib = ContentLibrary.Load(root, GameSetup.Registry, GameSetup.SceneNames, GameSetup.WorldInfos);
        var faults = ContentCheck.Run(lib).Faults;
        Assert.Contains(faults, f => f.Contains(says));
        var fault = faults.First(f => f.Contains(says));
        // A rule about the whole scene has no file to point at, so its fault starts with the scene
        // number. The others need a path and a line; "templates/" accepts any file in that folder,
        // as in "templates/Exit.json:12: ", once the temporary folder's name is cut out.
        if (faultFile == "scene") Assert.StartsWith("scene 1: ", fault);
        else Assert.Matches($"^{System.Text.RegularExpressions.Regex.Escape(faultFile)}[^:]*:[0-9]+: ", fault.Replace(Path.GetFileName(root) + "/", "").Replace('\\', '/'));

        // The game: the level loads and runs a moment; what cannot work ends the run as a content fault
        // (exit 3, one line), never as another exception.
        var w = new StringWriter();
        var o = RunOptions.Parse(new[] { "--headless", "--seconds", "1", "--level", "1", "--content", root });
        var e = Record.Exception(() => HeadlessHost.Run(o, w, new MemoryPreferenceStore()));
        Assert.True(e is null or ContentException, $"the game ended with {e?.GetType().Name}: {e?.Message}");
        // Faults tied to a file must stop the game, and so must a missing Environment or Light.
        // The two "not 2" rows may also play to the end, which the line above allows.
        if (faultFile != "scene" || says.Contains("Environment") || says.Contains("Light")) Assert.IsType<ContentException>(e);
    }

    [Fact]
    public void AFifoOrADeviceAsASceneOrTemplate_IsRefused_NotWaitedOn()
    {
        // The test needs the mkfifo command and /dev/zero, so on Windows it passes without
        // checking anything.
        if (OperatingSystem.IsWindows()) return;
        foreach (var file in new[] { "scenes/2.json", "templates/Door.json", "audio/sfx.json" })
        {
            string path = Path.Combine(root, file);
            // mkfifo fails on a path that exists, so the real file goes first. Opening a FIFO to
            // read blocks until something writes to it, so a loader that tried would hang here.
            File.Delete(path);
            using var p = System.Diagnostics.Process.Start("mkfifo", path);
            p.WaitForExit();
        }
        // A device: reading /dev/zero never ends.
        File.Delete(Path.Combine(root, "scenes", "3.json"));
        File.CreateSymbolicLink(Path.Combine(root, "scenes", "3.json"), "/dev/zero");
        // A single load must report all four files, so one refused file may not hide the next.
        var faults = ContentCheck.Run(ContentLibrary.Load(root, GameSetup.Registry, GameSetup.SceneNames, GameSetup.WorldInfos)).Faults;
        Assert.Contains(faults, f => f.EndsWith("scenes/3.json:1: not a regular file (a FIFO or a device); content files are plain files", StringComparison.Ordinal));
        Assert.Contains(faults, f => f.StartsWith("sfx.json:1: ", StringComparison.Ordinal) && f.EndsWith("is not a regular file (a FIFO or a device)", StringComparison.Ordinal));
        Assert.Contains(faults, f => f.EndsWith("scenes/2.json:1: not a regular file (a FIFO or a device); content files are plain files", StringComparison.Ordinal));
        Assert.Contains(faults, f => f.EndsWith("templates/Door.json:1: not a regular file (a FIFO or a device); content files are plain files", StringComparison.Ordinal));
    }

    [Fact]
    public void AContentFolderWithoutScenes_FailsTheCheck()
    {
        Directory.Delete(Path.Combine(root, "scenes"), recursive: true);
        var w = new StringWriter();
        // The command must return 1 and write the reason to w, not throw.
        Assert.Equal(1, ContentCheck.RunCommand(RunOptions.Parse(new[] { "--check-content", "--content", root }), w));
        Assert.Contains("the content folder has no scenes/ folder", w.ToString());
    }
}
