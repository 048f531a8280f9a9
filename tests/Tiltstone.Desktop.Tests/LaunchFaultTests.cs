/*
 * Launches the game as a separate process with a bad environment or bad arguments, and checks its
 * exit code and the single line it leaves on stderr. Cases holds the headless and no-display
 * launches and WindowCases those that open a window; both go through the same test method. Rows
 * are packed into strings that this method splits apart. The named pipe and the broken content
 * folder that some rows need are made in the temp folder. The retry rule behind the "no display"
 * answer is tested in-process, with counters in place of a real display.
 */
using Xunit.Abstractions;

namespace Tiltstone.Desktop.Tests;

/// <summary>The game started the wrong way, as a player or a tester would: one line, a clear exit code, no crash.</summary>
public sealed class LaunchFaultTests(ITestOutputHelper output)
{
    /// <summary>
    /// Opening a named pipe to read waits until something writes to it, so a launch that opened
    /// this path before checking its kind would hang instead of exiting.
    /// </summary>
    private static readonly string Fifo = MakeFifo();

    private static string MakeFifo()
    {
        string path = Path.Combine(Path.GetTempPath(), $"tiltstone-fifo-{Environment.ProcessId}.json");
        // mkfifo fails on a path that already exists, hence the check first. On Windows only the
        // path is returned and nothing is made.
        if (!File.Exists(path) && !OperatingSystem.IsWindows())
            using (var p = System.Diagnostics.Process.Start("mkfifo", path)) p.WaitForExit();
        return path;
    }

    /// <summary>
    /// A trailing ";" in the arguments is meaningful: "--prefs;" passes an empty string as the file
    /// name. No value may contain ";" itself.
    /// </summary>
    public static TheoryData<string, string, int, string> Cases => new()
    {
        // environment ("NAME=value", "NAME=" removes it; ";" between), arguments (";" between), exit code, the line
        { "DISPLAY=;WAYLAND_DISPLAY=", "--frames;1", 1, "tiltstone: no display: set DISPLAY or use --headless" },
        { "DISPLAY=:77;WAYLAND_DISPLAY=", "--frames;1", 1, "tiltstone: no display: set DISPLAY or use --headless" },
        { "", "--headless;--frames;1;--prefs;", 2, "tiltstone: --prefs takes a file name" },
        { "", "--headless;--frames;1;--prefs;" + Fifo, 2, "is not a regular file" },
        { "", "--headless;--frames;1;--prefs;/dev/null", 2, "is not a regular file" },
        { "", "--headless;--frames;1;--input;" + Fifo, 2, "tiltstone: --input: '" + Fifo + "' is not a regular file" },
        { "", "--headless;--frames;1;--input;/dev/zero", 2, "tiltstone: --input: '/dev/zero' is not a regular file" }, // ran out of memory
        { "", "--headless;--frames;1;--input;/", 2, "tiltstone: --input: '/' is a folder, not a file" },
        { "HOME=;XDG_CONFIG_HOME=;TILTSTONE_PREFS=", "--headless;--frames;1", 2, "tiltstone: no place for saves: set HOME or XDG_CONFIG_HOME" },
        { "", "--window;100000x100000;--frames;1", 2, "tiltstone: --window takes WIDTHxHEIGHT" },
        { "", "--headless;--dt;0.5", 2, "tiltstone: --dt takes a number" },
    };

    /// <summary>The same faults in a window run, where the runtime is built while the window opens: still one line, no window shown.</summary>
    public static TheoryData<string, string, int, string> WindowCases => new()
    {
        { "", "--frames;1;--prefs;" + Fifo, 2, "is not a regular file" },
        { "HOME=;XDG_CONFIG_HOME=;TILTSTONE_PREFS=", "--frames;1", 2, "tiltstone: no place for saves: set HOME or XDG_CONFIG_HOME" },
        { "", "--frames;1;--level;0;--content;" + BrokenMenu.Value, 3, "tiltstone: content fault: content/scenes/0.json:1:" },
        { "", "--frames;1;--level;70;--record;/", 2, "tiltstone: --record: '/' is a folder, not a file" },
    };

    /// <summary>A copy of the content whose main menu is not JSON at all.</summary>
    private static readonly Lazy<string> BrokenMenu = new(() =>
    {
        string root = Path.Combine(Path.GetTempPath(), $"tiltstone-broken-menu-{Environment.ProcessId}", "content");
        // The copy is made only when the window cases are first read, since the Lazy delays it.
        // Overwriting lets it run over a folder left by an earlier process with the same id.
        foreach (var file in Directory.EnumerateFiles(DesktopProcess.Content, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(root, Path.GetRelativePath(DesktopProcess.Content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, overwrite: true);
        }
        // Must follow the copy, which would otherwise put the good scene back over this one.
        File.WriteAllText(Path.Combine(root, "scenes", "0.json"), "not a scene\n");
        return root;
    });

    [WindowTheory]
    [MemberData(nameof(WindowCases))]
    public Task ABadWindowLaunch_SaysWhyInOneLine_AndExitsWithItsCode(string environment, string args, int code, string line) =>
        ABadLaunch_SaysWhyInOneLine_AndExitsWithItsCode(environment, args, code, line);

    [Theory]
    [InlineData(1, true)]
    [InlineData(DisplayCheck.OpenAttempts, true)] // refused until the last try: a busy server, not a missing one
    [InlineData(DisplayCheck.OpenAttempts + 1, false)]
    public void ADisplayIsCalledMissingOnlyAfterItRefusedEveryTry(int succeedsAt, bool reached)
    {
        int tries = 0, pauses = 0;
        Assert.Equal(reached, DisplayCheck.WithRetries(() => ++tries == succeedsAt, () => pauses++));
        Assert.Equal(Math.Min(succeedsAt, DisplayCheck.OpenAttempts), tries);
        Assert.Equal(tries - 1, pauses); // no pause after the last try
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task ABadLaunch_SaysWhyInOneLine_AndExitsWithItsCode(string environment, string args, int code, string line)
    {
        if (OperatingSystem.IsWindows()) return;
        // "HOME=;DISPLAY=:77" becomes HOME with null and DISPLAY with ":77". An empty string gives
        // an empty dictionary, and a name given twice would throw.
        var env = environment.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('=', 2))
            .ToDictionary(p => p[0], p => p[1] == "" ? null : p[1]);
        // Empty entries are kept here, unlike in the environment above, so that an empty argument
        // reaches the game.
        var result = await DesktopProcess.Run(output, env, args.Split(';'));
        Assert.Equal(code, result.ExitCode);
        var errors = result.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Stderr must hold this one line and nothing else, so a stack trace or an extra warning
        // fails the case even when the right message is there.
        Assert.Single(errors);
        Assert.Contains(line, errors[0]);
        // One row passes /dev/null as the preferences file; the device must still be there, with
        // no ".damaged" file beside it.
        Assert.True(File.Exists("/dev/null") && !File.Exists("/dev/null.damaged"), "/dev/null was moved");
    }
}
