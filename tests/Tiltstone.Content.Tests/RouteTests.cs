using System.Diagnostics;
using Tiltstone.Game.Hosting;
using Tiltstone.Platform.Storage;

namespace Tiltstone.Content.Tests;

/// <summary>Every built level can be finished: its route reaches the exit and the next screen comes up.</summary>
public class RouteTests
{
    internal static string Content => GameSetup.FindContentDir();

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

    /// <summary>What a route left on screen: the events, the scene shown at the end, and whether it can be seen.</summary>
    internal sealed record Outcome(List<string> Lines, int Scene, bool Visible);

    /// <summary>
    /// Plays a route in-process as a headless run would, and once the exit has led to another scene,
    /// lets that scene come up for 1.5 s more: long enough for any fade-in to have lifted.
    /// </summary>
    internal static Outcome PlayRoute(int level, string route, float seconds, string? dt = null)
    {
        var args = new[] { "--headless", "--level", level.ToString(), "--input", route, "--seconds", seconds.ToString() };
        if (dt != null) args = [.. args, "--dt", dt];
        var o = RunOptions.Parse(args.Concat(RouteProfile).ToArray());
        var rt = GameSetup.CreateRuntime(o, new MemoryPreferenceStore());
        rt.Log.Writer = null;
        using var script = new ScriptPlayer(HeadlessHost.LoadScript(route), rt);
        rt.LoadSceneNow(level);
        bool atExit = false, nextShown = false;
        rt.Events.Emitted += line =>
        {
            if (line == "player-at-exit") atExit = true;
            else if (atExit && line.StartsWith("scene-loaded ", StringComparison.Ordinal)) nextShown = true;
        };
        double clock = 0, until = seconds;
        while (clock < until && !rt.QuitRequested)
        {
            if (script.Apply(clock) != ScriptPlayer.State.Running) break;
            rt.Frame(o.Dt);
            clock += o.Dt;
            if (nextShown && until == seconds) until = clock + 1.5;
        }
        // A missed waypoint says which and where the character was.
        Assert.Null(script.Failed?.Message);
        var lines = rt.Events.Lines;
        var circle = rt.AllObjects().First(x => x.Name == "FadeCircle" && !x.IsRemoved);
        var blocker = rt.AllObjects().First(x => x.Name == "RaycastBlocker" && !x.IsRemoved).GetComponent<Tiltstone.Platform.Ui.UiImage>()!;
        bool visible = circle.LocalScale.X < 0.05f && !blocker.Enabled;
        return new Outcome(lines.ToList(), rt.ActiveScene, visible);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheRoute_FinishesTheLevel_StoresProgress_AndShowsTheNextScreen(int level)
    {
        string route = Path.Combine(Content, "routes", $"{level}.input");
        Assert.True(File.Exists(route), $"level {level} has no route at {route}");
        var world = Tiltstone.Game.Worlds.OfScene(level)!;
        var run = PlayRoute(level, route, Limit(level));
        var lines = run.Lines;
        int exit = lines.IndexOf("player-at-exit");
        Assert.True(exit >= 0, $"level {level}: the route did not reach the exit:\n{string.Join('\n', lines)}");
        Assert.DoesNotContain("player-dead", lines.Take(exit));
        var after = lines.Skip(exit).ToList();
        Assert.Contains($"pref {world.ProgressKey} {level - world.FirstScene + 2}", after);
        // The next level, or the menu after a world's last level or when the next is not built yet; either way in plain view.
        bool nextBuilt = !Tiltstone.Game.Worlds.IsLastOfWorld(level) && GameSetup.Library(Content).BuiltScenes.Contains(level + 1);
        int next = nextBuilt ? level + 1 : 0;
        Assert.Contains(after, l => l.StartsWith($"scene-loaded {next} "));
        Assert.Equal(next, run.Scene);
        Assert.True(run.Visible, $"level {level}: the screen after the exit is still covered");
    }

    /// <summary>
    /// A world's last levels take a good player up to a minute (two in the snake temple), and a careful route
    /// longer; the puzzles of the fixed levels (four deals of the colour floor) longer still, and the symbol
    /// sequence (seven stages) and the explosive waves (three minutes) take minutes by design.
    /// </summary>
    internal static float Limit(int level) => level is 30 or 40 or 50 ? 300 : Tiltstone.Game.Worlds.OfScene(level)!.Number == 3 ? 150 : 120;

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

/// <summary>The routes once more at another frame time; a class of its own so that it runs beside the first pass.</summary>
public class RouteFrameTimeTests
{
    [Theory]
    [MemberData(nameof(RouteTests.Levels), MemberType = typeof(RouteTests))]
    public void TheRoute_FinishesAtAnotherFrameTime_Too_SoNoLevelHangsOnOneExactTiming(int level)
    {
        // 50 frames a second instead of 60: the physics steps fall differently against the frames, as on a
        // slower machine or in a profile that played other levels first. A route (or a level) that only
        // works at one is too fiddly for a player.
        var run = RouteTests.PlayRoute(level, Path.Combine(RouteTests.Content, "routes", $"{level}.input"), RouteTests.Limit(level), "0.02");
        int exit = run.Lines.IndexOf("player-at-exit");
        Assert.True(exit >= 0, $"level {level}: the route did not reach the exit at 50 frames a second:\n{string.Join('\n', run.Lines)}");
        Assert.DoesNotContain("player-dead", run.Lines.Take(exit));
    }
}
