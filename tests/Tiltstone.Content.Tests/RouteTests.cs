using System.Diagnostics;
using Tiltstone.Game.Hosting;
using Tiltstone.Platform.Storage;
using Tiltstone.Platform;

namespace Tiltstone.Content.Tests;

/// <summary>Every built level can be finished: its route reaches the exit and the next level loads.</summary>
public class RouteTests
{
    private static string Content => GameSetup.FindContentDir();

    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        foreach (var n in GameSetup.Library(Content).BuiltScenes.Where(n => n > 0)) data.Add(n);
        return data;
    }

    /// <summary>Routes are played as a new player would: a fresh profile, so the introduction shows first.</summary>
    private static readonly string[] RouteProfile = Array.Empty<string>();

    private static List<string> Run(params string[] args)
    {
        var w = new StringWriter();
        Assert.Equal(0, HeadlessHost.Run(RunOptions.Parse(args.Concat(RouteProfile).ToArray()), w, new MemoryPreferenceStore()));
        return w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheRoute_FinishesTheLevel_StoresProgress_AndLoadsTheNext(int level)
    {
        string route = Path.Combine(Content, "routes", $"{level}.input");
        Assert.True(File.Exists(route), $"level {level} has no route at {route}");
        var lines = Run("--headless", "--level", level.ToString(), "--input", route, "--seconds", "40");
        int exit = lines.IndexOf("player-at-exit");
        Assert.True(exit >= 0, $"level {level}: the route did not reach the exit:\n{string.Join('\n', lines)}");
        Assert.DoesNotContain("player-dead", lines.Take(exit));
        var after = lines.Skip(exit).ToList();
        Assert.Contains($"pref cemeteryLevelAt {level + 1}", after);
        Assert.Contains(after, l => l.StartsWith($"scene-loaded {level + 1} ") || l == $"scene-missing {level + 1}");
    }

    [Fact]
    public void RollingOffTheBoard_KillsThePlayer_AndReloadsTheSameLevel()
    {
        // Level 2 is open to the right of the start; its opening words take two presses, the third plays.
        // Played on the touch pad, so that a drag's way to the board is covered too.
        string script = Path.GetTempFileName();
        File.WriteAllText(script, "0 press CloseIntro\n0 key Enter\n0.05 key Enter\n0.1 key Enter\n0.2 drag 0 640 450 940 450 0.3\n");
        try
        {
            var lines = Run("--headless", "--level", "2", "--input", script, "--seconds", "8", "--pref", "accelerometerSettings=0");
            int dead = lines.IndexOf("player-dead");
            Assert.True(dead > 0, string.Join('\n', lines));
            Assert.Equal("scene-loaded 2 Level2", lines.Skip(dead).First(l => l.StartsWith("scene-")));
        }
        finally { File.Delete(script); }
    }

    [Fact]
    public void TheSameRouteTwice_InTwoProcesses_GivesTheSamePositions()
    {
        string route = Path.Combine(Content, "routes", "3.input");
        string Once()
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(DesktopDll());
            string prefs = Path.Combine(Path.GetTempPath(), $"tiltstone-det-{Guid.NewGuid():N}.json");
            foreach (var a in new[] { "--headless", "--level", "3", "--input", route, "--seconds", "6", "--prefs", prefs }.Concat(RouteProfile))
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            File.Delete(prefs);
            return output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last(l => l.StartsWith("summary"));
        }
        string first = Once();
        Assert.Contains(" player ", first);
        Assert.Equal(first, Once());
    }

    private static string DesktopDll()
    {
        // The executable is built beside its project: src/Tiltstone.Desktop/bin/<configuration>/net10.0.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        string config = dir.Parent!.Name;
        for (var d = dir; d != null; d = d.Parent)
        {
            string p = Path.Combine(d.FullName, "src", "Tiltstone.Desktop", "bin", config, "net10.0", "Tiltstone.Desktop.dll");
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException("Tiltstone.Desktop.dll is not built");
    }
}
