using System.Collections.Concurrent;
using System.Diagnostics;
using Xunit.Abstractions;

namespace Tiltstone.Desktop.Tests;

/// <summary>--record: a play in the real window, driven by real key events, replays headless to the same run.</summary>
// A window that opens takes the keyboard, and the keys typed meanwhile go to it: no other test's window may open while this one types.
[Collection(KeysTypedIntoAWindow.Name)]
public sealed class WindowRecordTests(ITestOutputHelper output)
{
    [Fact]
    public async Task A_recorded_window_play_replays_headless_to_the_same_exit_and_summary()
    {
        if (DesktopProcess.NoDisplay(output)) return;
        if (!OnPath("xdotool"))
        {
            output.WriteLine("skipped: xdotool is not installed (it plays the keys)");
            return;
        }
        string dir = Directory.CreateTempSubdirectory("tiltstone-record-").FullName;
        string recording = Path.Combine(dir, "play.input");
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(DesktopProcess.Dll);
            foreach (var a in new[] { "--level", "1", "--record", recording, "--events", "--seconds", "10", "--prefs", Path.Combine(dir, "window.json") })
                psi.ArgumentList.Add(a);
            using var game = Process.Start(psi)!;
            var lines = new BlockingCollection<string>();
            var all = new List<string>();
            var reader = Task.Run(() =>
            {
                for (string? l; (l = game.StandardOutput.ReadLine()) != null;) { lock (all) all.Add(l); lines.Add(l); }
                lines.CompleteAdding();
            });
            var stderr = game.StandardError.ReadToEndAsync();

            bool Await(string line, TimeSpan within)
            {
                var until = DateTime.UtcNow + within;
                while (DateTime.UtcNow < until)
                    if (lines.TryTake(out var l, TimeSpan.FromMilliseconds(100)) && l == line) return true;
                return false;
            }

            // The player: close the introduction, read the three sentences (the third Enter plays), and hold
            // "up" until the character is in the exit.
            Assert.True(Await("dialogue 0 Dedadi", TimeSpan.FromSeconds(120)), "the level never started");
            // By process, and once it is on screen: the keyboard can only be given to a mapped window.
            string window = Xdotool("search", "--sync", "--onlyvisible", "--all", "--pid", game.Id.ToString(), "--name", "Tiltstone").Split('\n')[0].Trim();
            Xdotool("windowfocus", "--sync", window);
            // Keys go to whichever window has the keyboard; a test whose window took it would make this play a different one.
            void Key(string action, string key)
            {
                Xdotool(action, key);
                // A game that has ended has no window to hold the keyboard.
                string focus = Xdotool("getwindowfocus").Trim();
                Assert.True(focus == window || game.HasExited, $"another window ({focus}) took the keyboard from the game's ({window}) while keys were typed: a test opening windows ran alongside");
            }
            foreach (var key in new[] { "Escape", "Return", "Return", "Return" })
            {
                Key("key", key);
                await Task.Delay(150);
            }
            // The game saw all four: the introduction and the opening words are closed, play has begun.
            Assert.True(Await("dialogue-end", TimeSpan.FromSeconds(60)), "the opening words never closed:\n" + string.Join('\n', all));
            bool atExit = false;
            // However slow the machine, the game's 600 frames decide; the keys go on until the exit or the end.
            while (!atExit && !game.HasExited)
            {
                Key("keydown", "Up");
                atExit = Await("player-at-exit", TimeSpan.FromMilliseconds(300));
            }
            Key("keyup", "Up");
            await game.WaitForExitAsync();
            await reader;
            output.WriteLine(await stderr);
            Assert.Equal(0, game.ExitCode);
            Assert.True(atExit, "the window play never reached the exit:\n" + string.Join('\n', all));

            var replay = await DesktopProcess.Run(null, "--headless", "--level", "1", "--input", recording, "--prefs", Path.Combine(dir, "replay.json"));
            output.WriteLine(File.ReadAllText(recording));
            var played = new DesktopProcess.Result(0, string.Join('\n', all), "").GameLines;
            Assert.Equal(0, replay.ExitCode);
            Assert.Contains("player-at-exit", replay.GameLines);
            Assert.StartsWith("summary frames 600 ", played[^1]);
            Assert.Equal(played, replay.GameLines);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    private static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return text;
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));
}
