/*
 * Checks that integer preferences survive restarts, damaged files, failed writes and several
 * writers on one file. A test usually changes values through one FilePreferenceStore and opens
 * another on the same path, which stands for a restart and shows what truly reached the disk. Both
 * classes work in a temporary folder of their own and collect the store's warnings in a list, so a
 * test can require silence or exactly one report. The test framework creates a new instance per
 * test case, so neither folder nor list is shared between cases.
 */
using Tiltstone.Platform.Storage;

namespace Tiltstone.Platform.Tests.Storage;

public sealed class PreferenceFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tiltstone-prefs-").FullName;
    /// <summary>
    /// The folder "sub" does not exist at first, so a test that does not create it also relies on
    /// the store to do so.
    /// </summary>
    private string PathIn => System.IO.Path.Combine(dir, "sub", "prefs.json");
    private readonly List<string> warnings = new();

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Values_SurviveARestart_AndEachChangeReplacesTheFileWhole()
    {
        var a = new FilePreferenceStore(PathIn, warnings.Add);
        a.Set("cemeteryLevelAt", 4);
        a.Set("SkinColorVar-Uze", 2);
        // No temporary file may stay behind once Set has returned.
        Assert.False(File.Exists(PathIn + ".tmp"));
        var b = new FilePreferenceStore(PathIn, warnings.Add);
        Assert.True(b.TryGet("cemeteryLevelAt", out int v) && v == 4);
        Assert.True(b.TryGet("SkinColorVar-Uze", out v) && v == 2);
        Assert.Empty(warnings);
    }

    [Fact]
    public void AHalfWrittenTemporaryFile_LeavesTheStoredValuesIntact()
    {
        var a = new FilePreferenceStore(PathIn);
        a.Set("firstTime", 1);
        // Crashes in the middle of a write, by an earlier version (one shared name) and by this one.
        File.WriteAllText(PathIn + ".tmp", "{\"firstTi");
        File.WriteAllText(PathIn + ".4242-7.tmp", "{\"Langu");
        var b = new FilePreferenceStore(PathIn, warnings.Add);
        Assert.True(b.TryGet("firstTime", out int v) && v == 1);
        // This write is needed before the folder is listed below: opening the store alone is not
        // what clears the leftovers.
        b.Set("Language", 2);
        Assert.True(new FilePreferenceStore(PathIn).TryGet("Language", out v) && v == 2);
        // The next write clears what the killed writers left.
        Assert.Equal(new[] { "prefs.json", "prefs.json.lock" }, Directory.GetFiles(Path.GetDirectoryName(PathIn)!).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    // What a damaged file holds, and the values that are still readable in it.
    [Theory]
    [InlineData("{ \"firstTime\": 1,", "firstTime=1")]
    [InlineData("[1, 2]", "")]
    [InlineData("{ \"firstTime\": \"yes\" }", "")]
    [InlineData("{ \"big\": 1.5 }", "")]
    [InlineData("\u0000\u0001garbage", "")]
    [InlineData("{ \"a\": 1, \"b\": \"9\", \"c\": 3 }", "a=1 c=3")]
    [InlineData("{ \"a\": 1, \"b\": 9.5, \"c\": 3 }", "a=1 c=3")]
    [InlineData("{ \"a\": 1, \"b\": 1e2, \"c\": 3 }", "a=1 c=3")]
    [InlineData("{ \"a\": 1, \"b\": null, \"c\": 3 }", "a=1 c=3")]
    [InlineData("{ \"a\": 1, \"b\": [2], \"c\": 3 }", "a=1 c=3")]
    [InlineData("{ \"a\": 1, \"b\": 99999999999, \"c\": 3 }", "a=1 c=3")]
    [InlineData("{ \"a\": 1 } trailing", "a=1")]
    // Broken structure: the pairs after the break are still read.
    [InlineData("{\n  \"a\": 1,\n  \"b\" 2,\n  \"c\": 3\n}", "a=1 c=3")]
    [InlineData("x\n  \"a\": 1,\n  \"c\": 3\n}", "a=1 c=3")]
    [InlineData("{\n  \"a\": 1,\n  \"c\": 3\n", "a=1 c=3")]
    [InlineData("{\n  \"a\": 1,,,\n  \"c\": 3\n}", "a=1 c=3")]
    [InlineData("{\n  \"a\": 1,\n  \"c\": 3x\n  \"d\": 4\n}", "a=1 d=4")]
    public void ADamagedFile_KeepsEveryReadableInteger_SetsACopyAside_AndIsReportedOnce(string content, string kept)
    {
        // The file is written directly, without a store, so the folder has to be made here.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(PathIn)!);
        File.WriteAllText(PathIn, content);
        var s = new FilePreferenceStore(PathIn, warnings.Add);
        // Read before any Set, so this is purely what was recovered. In the case with 1e2, b is
        // dropped although its value is whole, and 99999999999 is dropped because it does not fit
        // an int.
        Assert.Equal(kept, Show(s.Snapshot()));
        Assert.Single(warnings);
        Assert.NotNull(s.SetAsidePath);
        // The copy must hold the damaged text unchanged, including the parts that could not be
        // read.
        Assert.Equal(content, File.ReadAllText(s.SetAsidePath!));
        // Writing replaces the damaged file with a well-formed one, so the reopened store has
        // nothing to report and the warning count stays at one.
        s.Set("firstTime", 1);
        var again = new FilePreferenceStore(PathIn, warnings.Add);
        Assert.True(again.TryGet("firstTime", out int v) && v == 1);
        Assert.Single(warnings);
    }

    /// <summary>
    /// Gives one comparable line whatever the dictionary's order. Ordinal sorting puts capitals
    /// first, so Language comes before cemeteryLevelAt; no values give an empty string.
    /// </summary>
    private static string Show(IReadOnlyDictionary<string, int> values) =>
        string.Join(' ', values.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key}={kv.Value}"));

    [Fact]
    public void InvalidUtf8_AnywhereInTheFile_IsDamage_NeverACrash()
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(PathIn)!);
        byte[] good = System.Text.Encoding.UTF8.GetBytes("{\n  \"Language\": 2,\n  \"cemeteryLevelAt\": 7,\n  \"firstTime\": 1\n}");
        // Puts the bad byte at each position in turn, so braces, quotes, names, digits and line
        // breaks are all hit.
        for (int i = 0; i < good.Length; i++)
        {
            // A fresh copy each time keeps the damage to a single byte.
            var bad = (byte[])good.Clone();
            bad[i] = 0xC3; // starts a two-byte sequence that the next byte does not continue
            File.WriteAllBytes(PathIn, bad);
            // Cleared so that the check below counts this round's report alone.
            warnings.Clear();
            var s = new FilePreferenceStore(PathIn, warnings.Add);
            Assert.Single(warnings);
            // At most the one value the byte sits in is lost.
            Assert.InRange(s.Snapshot().Count, 2, 3);
            // Removes this round's copy so that set-aside files do not pile up over the rounds.
            foreach (var f in Directory.GetFiles(dir, "*.damaged-*", SearchOption.AllDirectories)) File.Delete(f);
        }
    }

    [Fact]
    public void CopiesSetAsideInTheSameSecond_DoNotReplaceEachOther()
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(PathIn)!);
        var asides = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // The string value makes the file damaged, and its number marks the round: round 1
            // writes "bad1" for b.
            File.WriteAllText(PathIn, $"{{ \"a\": {i}, \"b\": \"bad{i}\" }}");
            asides.Add(new FilePreferenceStore(PathIn, warnings.Add).SetAsidePath!);
        }
        Assert.Equal(3, asides.Distinct().Count());
        // Distinct names are not enough; each copy must still hold its own round's text.
        for (int i = 0; i < 3; i++) Assert.Contains($"bad{i}", File.ReadAllText(asides[i]));
    }

    [Fact]
    public void EraseAll_RemovesEveryKey_InTheFileToo()
    {
        var s = new FilePreferenceStore(PathIn);
        s.Set("a", 1);
        s.Set("b", 2);
        s.DeleteAll();
        // A new store reads from disk, so this fails if only the values in memory were erased.
        Assert.Empty(new FilePreferenceStore(PathIn).Snapshot());
    }

    [Fact]
    public void Preferences_ReadWithTheirDefault_AndEveryStoreIsAnEventLine()
    {
        var rt = new Runtime(new CodeScenes());
        // A missing key returns the given default, and the exact list below shows that reading it
        // adds no event line.
        Assert.Equal(7, rt.Prefs.GetInt("missing", 7));
        rt.Prefs.SetInt("cemeteryLevelAt", 3);
        rt.Prefs.DeleteAll();
        Assert.Equal(new[] { "pref cemeteryLevelAt 3", "prefs-erased" }, rt.Events.Lines);
    }
}

/// <summary>
/// Covers obstructed paths, concurrent writers, special files and the default location. The
/// attribute only informs the platform analyzer about the Unix file mode calls; it skips nothing at
/// run time, which is why some tests check for Windows themselves.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PreferenceFileSafetyTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tiltstone-prefs-").FullName;
    private readonly List<string> warnings = new();

    public void Dispose()
    {
        // 0x1ff grants read, write and execute to user, group and others. A folder left read-only
        // by a test that failed midway would otherwise refuse the deletion of its contents.
        foreach (var d in Directory.GetDirectories(dir, "*", SearchOption.AllDirectories)) File.SetUnixFileMode(d, (UnixFileMode)0x1ff);
        Directory.Delete(dir, recursive: true);
    }

    private static bool IsRoot => Environment.UserName == "root";

    // Each obstacle: how to put it in the way of the file, and how to clear it again.
    public static TheoryData<string> Obstacles => new() { "a folder in the file's place", "a parent that is a file", "a read-only folder" };

    /// <summary>
    /// Saves one value, blocks the path, makes two changes that cannot be saved, then clears the
    /// path and makes a fourth. All four keys must be in the file at the end.
    /// </summary>
    [Theory]
    [MemberData(nameof(Obstacles))]
    public void AFailedWrite_IsReportedOnce_KeepsEveryChange_AndTheNextChangeAfterTheFixSavesThemAll(string obstacle)
    {
        if (obstacle == "a read-only folder" && IsRoot) return; // root writes through a read-only folder
        string folder = Path.Combine(dir, "cfg");
        string path = Path.Combine(folder, "prefs.json");
        Directory.CreateDirectory(folder);
        var s = new FilePreferenceStore(path, warnings.Add);
        // Made while the path is still free. Two of the obstacles then delete this saved file, so
        // there the value can only return from the store's memory.
        s.Set("cemeteryLevelAt", 3);
        Action clear;
        switch (obstacle)
        {
            case "a folder in the file's place":
                File.Delete(path);
                Directory.CreateDirectory(path);
                clear = () => Directory.Delete(path);
                break;
            case "a parent that is a file":
                Directory.Delete(folder, recursive: true);
                File.WriteAllText(folder, "not a folder");
                clear = () => File.Delete(folder);
                break;
            default:
                // Read and execute without write: the folder can still be listed and entered, but
                // no file can be created or replaced in it.
                File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                // 0x1c0 gives the user read, write and execute again.
                clear = () => File.SetUnixFileMode(folder, (UnixFileMode)0x1c0);
                break;
        }

        s.Set("Character", 2);
        s.Set("Language", 1);
        Assert.StartsWith(path + ": ", s.SaveProblem);
        // Two changes failed above, yet just one warning of this kind is allowed.
        Assert.Single(warnings, w => w.StartsWith($"Progress cannot be saved: {path}: ", StringComparison.Ordinal));
        // The message has to name the parent that is in the way, not only the preference file.
        if (obstacle == "a parent that is a file") Assert.EndsWith($"'{folder}' is a file, not a folder", s.SaveProblem);
        Assert.Equal(2, s.Snapshot()["Character"]);

        clear();
        // Clearing the obstacle saves nothing by itself; this change triggers the write that
        // carries the earlier ones along, and its success resets SaveProblem.
        s.Set("firstTime", 1);
        Assert.Null(s.SaveProblem);
        var values = new FilePreferenceStore(path).Snapshot();
        Assert.Equal(new[] { "Character", "Language", "cemeteryLevelAt", "firstTime" }, values.Keys.OrderBy(k => k, StringComparer.Ordinal));
    }

    [Fact]
    public void TwoGamesOnOneFile_LoseNoChange_AndAnEraseWinsOverOlderValues()
    {
        string path = Path.Combine(dir, "prefs.json");
        var a = new FilePreferenceStore(path, warnings.Add);
        var b = new FilePreferenceStore(path, warnings.Add);
        a.Set("cemeteryLevelAt", 5);
        b.Set("Character", 2);
        b.Set("cemeteryLevelAt", 6); // the later change to a key wins
        // This store last set cemeteryLevelAt to 5 itself, yet the file must keep the other's 6. A
        // write therefore may not put back its whole copy, only its own changes on top of what the
        // file holds.
        a.Set("Language", 3);
        Assert.Equal("Character=2 Language=3 cemeteryLevelAt=6", Show(new FilePreferenceStore(path).Snapshot()));

        a.DeleteAll();
        b.Set("firstTime", 1); // b's copy still holds the erased values; they stay erased
        Assert.Equal("firstTime=1", Show(new FilePreferenceStore(path).Snapshot()));
        // The erase has to reach b's memory as well, not just the file.
        Assert.Equal("firstTime=1", Show(b.Snapshot()));

        // After another game's erase, storing a value this copy already holds is still the latest change.
        a.Set("firstTime", 1);
        b.DeleteAll();
        // The value equals the one a already holds, so a store that skipped unchanged values would
        // leave the file empty after b's erase.
        a.Set("firstTime", 1);
        Assert.Equal("firstTime=1", Show(new FilePreferenceStore(path).Snapshot()));
        Assert.Empty(warnings);
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void TwoGamesWritingAtOnce_EachChangeReachesTheFile()
    {
        string path = Path.Combine(dir, "prefs.json");
        var stores = new[] { new FilePreferenceStore(path, warnings.Add), new FilePreferenceStore(path, warnings.Add) };
        // Each thread has its own store and its own keys, so the stores compete only through the
        // file. A write based on stale content would drop the other's keys and bring the count
        // below 200.
        Parallel.For(0, 2, i => { for (int k = 0; k < 100; k++) stores[i].Set($"k{i}-{k}", k); });
        Assert.Equal(200, new FilePreferenceStore(path).Snapshot().Count);
        Assert.Empty(warnings);
    }

    [Fact]
    public async Task AFileBusyWithAnotherWriter_IsWaitedFor_NeverSetAside()
    {
        string path = Path.Combine(dir, "prefs.json");
        var s = new FilePreferenceStore(path, warnings.Add);
        // Creates the lock file too, which the FileMode.Open below needs to exist.
        s.Set("a", 1);
        Task write;
        // Holding the lock file without sharing plays the part of another writer in the middle of
        // its work.
        using (new FileStream(path + ".lock", FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            write = Task.Run(() => s.Set("b", 2));
            await Task.Delay(150);
            Assert.False(write.IsCompleted);
            // Opening and reading must still succeed while the lock is held; only the write waits.
            Assert.Equal(1, new FilePreferenceStore(path, warnings.Add).Snapshot()["a"]);
        }
        // Awaited after the lock is released. The time limit turns a write that never resumes into
        // a failure instead of a hang.
        await write.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal("a=1 b=2", Show(new FilePreferenceStore(path).Snapshot()));
        Assert.Empty(warnings);
        Assert.Empty(Directory.GetFiles(dir, "*.damaged-*"));
    }

    [Fact]
    public void AFifoOrADevice_IsRefusedAtOnce_AndNeverMoved()
    {
        if (OperatingSystem.IsWindows()) return;
        string fifo = Path.Combine(dir, "fifo.json");
        // Opening a named pipe for reading normally blocks until a writer appears, so a store that
        // opened the path before checking its kind could hang here. The process must have ended
        // before the pipe is used.
        using (var p = System.Diagnostics.Process.Start("mkfifo", fifo)) p.WaitForExit();
        foreach (var path in new[] { fifo, "/dev/null" })
        {
            var e = Assert.Throws<PreferenceFileException>(() => new FilePreferenceStore(path, warnings.Add));
            Assert.Contains("not a regular file", e.Message);
            Assert.Equal(FileKind.Special, FileKinds.Of(path));
        }
        // Neither path may be treated as a damaged preference file and set aside.
        Assert.Empty(Directory.GetFiles(dir, "*.damaged-*"));
        Assert.Equal(FileKind.Regular, FileKinds.Of(typeof(FileKinds).Assembly.Location));
    }

    /// <summary>
    /// An absolute XDG_CONFIG_HOME wins. When it is missing, empty or relative, .config under an
    /// absolute HOME is used, and when that fails as well the call throws.
    /// </summary>
    [Theory]
    // XDG_CONFIG_HOME, HOME, where saves go ("refused" when nowhere)
    [InlineData("/cfg", "/home/p", "/cfg/tiltstone/prefs.json")]
    [InlineData(null, "/home/p", "/home/p/.config/tiltstone/prefs.json")]
    [InlineData("relative", "/home/p", "/home/p/.config/tiltstone/prefs.json")]
    [InlineData(null, null, "refused")]
    [InlineData("", "", "refused")]
    [InlineData("relative", "also-relative", "refused")]
    public void TheDefaultPlace_ComesFromXdgOrHome_AndWithNeitherTheGameRefuses(string? xdg, string? home, string expected)
    {
        if (OperatingSystem.IsWindows()) return;
        // Stands in for the environment lookup, so the cases do not depend on or change the real
        // variables of the test process.
        string? Env(string name) => name == "XDG_CONFIG_HOME" ? xdg : name == "HOME" ? home : null;
        if (expected == "refused")
            Assert.Contains("set HOME or XDG_CONFIG_HOME", Assert.Throws<PreferenceFileException>(() => FilePreferenceStore.DefaultPath(Env)).Message);
        else
            Assert.Equal(expected, FilePreferenceStore.DefaultPath(Env));
    }

    /// <summary>
    /// Sorts by ordinal key order, so the expected strings list Character and Language before
    /// cemeteryLevelAt.
    /// </summary>
    private static string Show(IReadOnlyDictionary<string, int> values) =>
        string.Join(' ', values.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key}={kv.Value}"));
}
