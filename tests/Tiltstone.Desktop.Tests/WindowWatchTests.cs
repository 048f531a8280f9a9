/*
 * Runs the built desktop game as a child process on a temporary copy of the content, rewrites the
 * level 1 scene while it plays, and judges the reaction by the lines it prints and a screenshot.
 * Two reader tasks feed both output streams into a queue, which the test waits on, and a list,
 * which serves the failure messages and the final checks. Each edit is written only after the line
 * showing that the previous step took effect, so the order of waits and writes must be kept.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Xunit.Abstractions;

namespace Tiltstone.Desktop.Tests;

/// <summary>--watch in the real window: a designer's edits to a copy of the content while level 1 plays.</summary>
public sealed class WindowWatchTests(ITestOutputHelper output)
{
    [WindowFact]
    public async Task An_edit_reloads_the_level_and_a_broken_one_shows_its_fault_while_the_game_plays_on()
    {
        string dir = Directory.CreateTempSubdirectory("tiltstone-watch-window-").FullName;
        string content = Path.Combine(dir, "content");
        string shot = Path.Combine(dir, "fault.png");
        try
        {
            foreach (var sub in new[] { "scenes", "templates", "worlds", "audio" })
            {
                Directory.CreateDirectory(Path.Combine(content, sub));
                foreach (var f in Directory.GetFiles(Path.Combine(DesktopProcess.Content, sub)))
                    File.Copy(f, Path.Combine(content, sub, Path.GetFileName(f)));
            }
            string scene = Path.Combine(content, "scenes", "1.json");
            string original = File.ReadAllText(scene);

            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(DesktopProcess.Dll);
            // The frames are counted, not timed: however slow the machine, the edits below come before the last one.
            foreach (var a in new[] { "--watch", "--content", content, "--level", "1", "--events", "--frames", "420", "--screenshot", shot,
                         "--prefs", Path.Combine(dir, "prefs.json"), "--pref", "firstTime=1" })
                psi.ArgumentList.Add(a);
            using var game = Process.Start(psi)!;
            var lines = new BlockingCollection<string>();
            var all = new List<string>();
            Task Pump(StreamReader from) => Task.Run(() =>
            {
                // Both pumps add to the same plain list, hence the lock; the queue does its own
                // locking. ReadLine gives null when the stream closes, which ends the pump.
                for (string? l; (l = from.ReadLine()) != null;) { lock (all) all.Add(l); lines.Add(l); }
            });
            // Both redirected streams must be drained, or the game could block on a full pipe.
            var pumps = new[] { Pump(game.StandardOutput), Pump(game.StandardError) };

            // Takes lines off the queue until one matches and drops the others, so expected lines
            // have to be awaited in the order they are printed.
            bool Await(Func<string, bool> line)
            {
                var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
                while (DateTime.UtcNow < until && !game.HasExited)
                    if (lines.TryTake(out var l, TimeSpan.FromMilliseconds(100)) && line(l)) return true;
                return false;
            }
            string Log() { lock (all) return string.Join('\n', all); }

            Assert.True(Await(l => l == "dialogue 0 Dedadi"), "the level never started:\n" + Log());
            File.WriteAllText(scene, original.Replace("\"#..t.t..#\",", "\"#.tt.tt.#\","));
            Assert.True(Await(l => l == "scene-loaded 1 Level1"), "the edit was not picked up:\n" + Log());
            // Built from the original text again, so the first edit is undone and 'Q' is the only
            // difference.
            File.WriteAllText(scene, original.Replace("\"#..t.t..#\",", "\"#..t.Q..#\","));
            Assert.True(Await(l => l.StartsWith("[error] content fault: content/scenes/1.json:22: board character 'Q'", StringComparison.Ordinal)),
                "the broken edit was not reported:\n" + Log());

            await game.WaitForExitAsync();
            // The pumps may still be reading the last output after the exit; once they finish, the
            // list can be read without the lock.
            await Task.WhenAll(pumps);
            output.WriteLine(Log());
            // It ran on to its last frame, with the fault on screen.
            Assert.Equal(0, game.ExitCode);
            Assert.Contains(all, l => l.StartsWith("summary frames 420 ", StringComparison.Ordinal));
            var png = Png.Read(shot);
            // Four bytes per pixel, twelve rows up from the bottom, middle column: in a 1280 by
            // 720 image, (708 * 1280 + 640) * 4 = 3627520.
            int at = ((png.Height - 12) * png.Width + png.Width / 2) * 4;
            var (r, g, b) = (png.Pixels[at], png.Pixels[at + 1], png.Pixels[at + 2]);
            Assert.True(r > 90 && r > 2 * g && r > 2 * b, $"no fault banner across the bottom: ({r}, {g}, {b})");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
