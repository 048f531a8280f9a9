using Xunit.Abstractions;

namespace Tiltstone.Desktop.Tests;

/// <summary>Opens the real window on the current display, draws the test scene and checks the screenshot.</summary>
public sealed class WindowSmokeTests(ITestOutputHelper output)
{
    [WindowFact]
    public async Task Test_scene_draws_a_lit_board_and_writes_a_screenshot()
    {
        string shot = Path.Combine(Path.GetTempPath(), $"tiltstone-smoke-{Environment.ProcessId}.png");
        File.Delete(shot);
        Assert.Equal(0, await RunDesktop("--test-scene", "--frames", "30", "--screenshot", shot));

        var png = Png.Read(shot);
        try
        {
            Assert.Equal((1280, 720), (png.Width, png.Height));

            // A blank, black or single-colour frame has a handful of colours; the lit scene has thousands.
            var colours = new HashSet<int>();
            for (int i = 0; i < png.Pixels.Length; i += 4) colours.Add(png.Pixels[i] << 16 | png.Pixels[i + 1] << 8 | png.Pixels[i + 2]);
            Assert.True(colours.Count >= 64, $"only {colours.Count} distinct colours");

            // The board fills the middle: many pixels there have the board's hue, whatever the lighting does to brightness.
            var board = TestScene.BoardColor;
            float bs = board.R + board.G + board.B;
            int matching = 0, total = 0;
            for (int y = png.Height * 35 / 100; y < png.Height * 65 / 100; y += 2)
                for (int x = png.Width * 35 / 100; x < png.Width * 65 / 100; x += 2)
                {
                    var (r, g, b) = png.At(x, y);
                    float s = r + g + b;
                    total++;
                    if (s < 60) continue;
                    float dr = r / s - board.R / bs, dg = g / s - board.G / bs;
                    if (MathF.Abs(dr) < 0.04f && MathF.Abs(dg) < 0.04f) matching++;
                }
            output.WriteLine($"{colours.Count} distinct colours; board colour in {matching} of {total} central samples");
            Assert.True(matching > total / 3, $"board colour in {matching} of {total} central samples");
        }
        finally { File.Delete(shot); }
    }

    [WindowTheory]
    [InlineData("the main menu")]
    [InlineData("level 1")]
    public async Task The_game_draws_the_menu_and_a_level_from_its_content(string what)
    {
        string shot = Path.Combine(Path.GetTempPath(), $"tiltstone-game-{Environment.ProcessId}-{what.Length}.png");
        string prefs = Path.Combine(Path.GetTempPath(), $"tiltstone-game-{Guid.NewGuid():N}.json");
        var args = new List<string> { "--frames", "40", "--screenshot", shot, "--prefs", prefs, "--pref", "firstTime=1" };
        if (what == "level 1") args.AddRange(new[] { "--level", "1" });
        int exit = await RunDesktop(args.ToArray());
        try
        {
            Assert.Equal(0, exit);
            var png = Png.Read(shot);
            var colours = new HashSet<int>();
            for (int i = 0; i < png.Pixels.Length; i += 4) colours.Add(png.Pixels[i] << 16 | png.Pixels[i + 1] << 8 | png.Pixels[i + 2]);
            Assert.True(colours.Count >= 64, $"{what}: only {colours.Count} distinct colours");
        }
        finally
        {
            File.Delete(shot);
            File.Delete(prefs);
        }
    }

    [WindowFact]
    public async Task With_events_standard_output_holds_event_lines_only_and_the_sound_drivers_say_one_line_at_most()
    {
        string prefs = Path.Combine(Path.GetTempPath(), $"tiltstone-streams-{Guid.NewGuid():N}.json");
        try
        {
            var run = await DesktopProcess.Run(output, "--frames", "30", "--events", "--prefs", prefs);
            Assert.Equal(0, run.ExitCode);
            var stdout = run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Contains("scene-loaded 0 MainMenu", stdout);
            Assert.All(stdout, l => Assert.Matches(@"^[a-z][a-z-]*( \S.*)?$", l));
            var stderr = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.DoesNotContain(stderr, l => l.StartsWith("ALSA", StringComparison.Ordinal));
            Assert.True(stderr.Count(l => l.Contains("audio", StringComparison.OrdinalIgnoreCase)) <= 1, run.Stderr);
        }
        finally { File.Delete(prefs); }
    }

    /// <summary>Runs the built game in a window of its own and returns its exit code; its output goes to the test's.</summary>
    private async Task<int> RunDesktop(params string[] args) => (await DesktopProcess.Run(output, args)).ExitCode;
}
