using Xunit.Abstractions;

namespace Tiltstone.Desktop.Tests;

/// <summary>Keys typed into the window fall on whichever window has the focus, so these run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class KeysTypedIntoAWindow
{
    public const string Name = "keys typed into a window";
}

/// <summary>The window as a player drives it with the keyboard, through xdotool on the virtual screen.</summary>
[Collection(KeysTypedIntoAWindow.Name)]
public sealed class KeyPressWindowTests(ITestOutputHelper output)
{
    [WindowFact]
    public async Task F12_saves_one_screenshot_in_the_pictures_folder_and_nothing_in_the_working_folder()
    {
        if (!WindowTests.OnPath("xdotool")) { output.WriteLine("xdotool is not installed; nothing to press F12 with"); return; }
        string root = Directory.CreateTempSubdirectory("tiltstone-f12-").FullName;
        string working = Directory.CreateDirectory(Path.Combine(root, "working")).FullName;
        string pictures = Path.Combine(root, "pictures"); // missing: the game creates it
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { WorkingDirectory = working, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.Environment["XDG_PICTURES_DIR"] = pictures;
            foreach (var a in new[] { DesktopProcess.Dll, "--seconds", "4", "--prefs", Path.Combine(root, "prefs.json"), "--pref", "firstTime=1" }) psi.ArgumentList.Add(a);
            using var game = System.Diagnostics.Process.Start(psi)!;
            var stdout = game.StandardOutput.ReadToEndAsync();
            var stderr = game.StandardError.ReadToEndAsync();
            string window = (await Xdotool("search", "--sync", "--pid", game.Id.ToString())).Split('\n')[0].Trim();
            await Task.Delay(1500);
            await Xdotool("windowfocus", "--sync", window);
            // Held for a few frames, so that the press is seen however raylib polls.
            await Xdotool("keydown", "F12");
            await Task.Delay(200);
            await Xdotool("keyup", "F12");
            await game.WaitForExitAsync();
            output.WriteLine(await stdout + await stderr);

            Assert.Empty(Directory.GetFiles(working));
            var shots = Directory.Exists(pictures) ? Directory.GetFiles(pictures) : [];
            Assert.Single(shots);
            Assert.Matches(@"tiltstone-\d{8}-\d{6}(-\d+)?\.png$", shots[0]);
        }
        finally { Directory.Delete(root, true); }
    }

    private static async Task<string> Xdotool(params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        string text = await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        return text;
    }


    [WindowFact]
    public async Task Clicks_and_key_taps_shorter_than_a_frame_all_count()
    {
        if (!WindowTests.OnPath("xdotool")) { output.WriteLine("xdotool is not installed; nothing to click with"); return; }
        string prefs = Path.Combine(Path.GetTempPath(), $"tiltstone-taps-{Guid.NewGuid():N}.json");
        try
        {
            // 20 frames a second, and each press released at once: both fall between two frames. The run has no
            // real-time length to type within (a loaded machine is slow to start each xdotool): it ends once
            // every press has been answered, or after the bound.
            var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { DesktopProcess.Dll, "--seconds", "90", "--events", "--fps-cap", "20", "--prefs", prefs, "--pref", "firstTime=1" }) psi.ArgumentList.Add(a);
            using var game = System.Diagnostics.Process.Start(psi)!;
            var lines = new List<string>();
            var reader = Task.Run(() =>
            {
                for (string? l; (l = game.StandardOutput.ReadLine()) != null;) lock (lines) lines.Add(l);
            });
            var stderr = game.StandardError.ReadToEndAsync();
            int Count(string line) { lock (lines) return lines.Count(l => l == line); }
            async Task<bool> Until(Func<bool> done, TimeSpan within)
            {
                for (var end = DateTime.UtcNow + within; DateTime.UtcNow < end && !game.HasExited; await Task.Delay(100))
                    if (done()) return true;
                return done();
            }
            Assert.True(await Until(() => Count("scene-loaded 0 MainMenu") == 1, TimeSpan.FromSeconds(60)), "the menu never loaded");
            string window = (await Xdotool("search", "--sync", "--onlyvisible", "--pid", game.Id.ToString())).Split('\n')[0].Trim();
            await Task.Delay(1500);
            await Xdotool("windowfocus", "--sync", window);
            for (int i = 0; i < 3; i++)
            {
                // The menu's Settings button, then the settings' Close, each clicked in an instant.
                await Xdotool("mousemove", "--window", window, "855", "48", "mousedown", "1", "mouseup", "1");
                await Task.Delay(400);
                await Xdotool("mousemove", "--window", window, "640", "595", "mousedown", "1", "mouseup", "1");
                await Task.Delay(400);
            }
            for (int i = 0; i < 4; i++)
            {
                await Xdotool("key", "--delay", "0", "Escape"); // opens the settings, then closes them
                await Task.Delay(300);
            }
            // Every press answered, and a moment more for one counted twice to show.
            if (await Until(() => Count("button CloseSettings") >= 5, TimeSpan.FromSeconds(30))) await Task.Delay(500);
            if (!game.HasExited) game.Kill();
            await game.WaitForExitAsync();
            await reader;
            string events;
            lock (lines) events = string.Join('\n', lines);
            output.WriteLine(events + "\n" + await stderr);
            var buttons = lines.Where(l => l.StartsWith("button ", StringComparison.Ordinal)).ToList();
            Assert.Equal(5, buttons.Count(l => l == "button SettingsButton"));
            Assert.Equal(5, buttons.Count(l => l == "button CloseSettings"));
        }
        finally { File.Delete(prefs); File.Delete(prefs + ".lock"); }
    }
}
