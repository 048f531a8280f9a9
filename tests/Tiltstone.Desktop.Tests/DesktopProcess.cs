using System.Diagnostics;
using Xunit.Abstractions;

namespace Tiltstone.Desktop.Tests;

/// <summary>Runs the built game as a process of its own, as a player or a tool would start it.</summary>
public static class DesktopProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        /// <summary>Standard output without the lines raylib prints there itself ("INFO: ...", "WARNING: ...").</summary>
        public List<string> GameLines => Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.TrimEnd('\r'))
            .Where(l => !System.Text.RegularExpressions.Regex.IsMatch(l, "^[A-Z]+: "))
            .ToList();
    }

    public static string Dll
    {
        get
        {
            string dll = Path.Combine(AppContext.BaseDirectory, "Tiltstone.Desktop.dll");
            Assert.True(File.Exists(dll), $"desktop build not found at {dll}");
            return dll;
        }
    }

    public static Task<Result> Run(ITestOutputHelper? output, params string[] args) => Run(output, null, args);

    /// <param name="environment">Variables to set for the game; a null value removes the variable.</param>
    public static async Task<Result> Run(ITestOutputHelper? output, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (k, v) in environment ?? new Dictionary<string, string?>())
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var process = Process.Start(psi)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        var result = new Result(process.ExitCode, await stdout, await stderr);
        output?.WriteLine(result.Stdout);
        output?.WriteLine(result.Stderr);
        return result;
    }

    /// <summary>True, with a line in the test's output, when there is no display to open a window on.</summary>
    public static bool NoDisplay(ITestOutputHelper output)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return false;
        output.WriteLine("skipped: no display (run .ci/desktop-smoke to get a virtual one)");
        return true;
    }

    /// <summary>The repository's content folder, found upwards from the test's folder.</summary>
    public static string Content
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (Directory.Exists(Path.Combine(d.FullName, "content", "routes"))) return Path.Combine(d.FullName, "content");
            throw new DirectoryNotFoundException("no content folder above the tests");
        }
    }

    /// <summary>
    /// Plays a scene of the test's own as level 1 (in a copy of the content, from a first launch) for the
    /// given frames in a window, and returns the picture of the last one.
    /// </summary>
    internal static async Task<Png> ScreenshotOfLevel(ITestOutputHelper output, string sceneJson, int frames) =>
        (await ScreenshotOfLevel(output, sceneJson, "--frames", frames.ToString())).Picture;

    /// <summary>As above, with the frame count (or <c>--bench-frames N</c>) and any further options given; also returns the run.</summary>
    internal static async Task<(Png Picture, Result Run)> ScreenshotOfLevel(ITestOutputHelper output, string sceneJson, params string[] options)
    {
        var dir = Directory.CreateTempSubdirectory("tiltstone-scene-").FullName;
        try
        {
            var content = Path.Combine(dir, "content");
            CopyDir(Content, content);
            File.WriteAllText(Path.Combine(content, "scenes", "1.json"), sceneJson);
            var shot = Path.Combine(dir, "shot.png");
            var result = await Run(output, ["--content", content, "--level", "1", "--prefs", Path.Combine(dir, "prefs.json"),
                "--pref", "firstTime=1", "--screenshot", shot, .. options]);
            Assert.Equal(0, result.ExitCode);
            return (Png.Read(shot), result);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>Copies a folder tree, for a test that changes a copy of the content.</summary>
    public static void CopyDir(string from, string to)
    {
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(d.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, f.Replace(from, to));
    }
}
