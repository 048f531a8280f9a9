using Xunit.Abstractions;

namespace Tiltstone.Desktop.Tests;

/// <summary>
/// The smoke windows, all opened at once when the first test asks: each is its own process drawing its own
/// frames, so running them side by side costs the time of the slowest instead of the sum.
/// </summary>
public sealed class SmokeWindows : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tiltstone-smoke-").FullName;
    private readonly Lazy<Dictionary<string, Task<DesktopProcess.Result>>> runs;

    public SmokeWindows() => runs = new(() => new Dictionary<string, Task<DesktopProcess.Result>>
    {
        ["test scene"] = DesktopProcess.Run(null, "--test-scene", "--frames", "30", "--screenshot", Shot("test scene")),
        ["the main menu"] = Game("the main menu"),
        ["level 1"] = Game("level 1", "--level", "1"),
        ["events"] = DesktopProcess.Run(null, "--frames", "30", "--events", "--prefs", Path.Combine(dir, "events.json")),
        // The preference file's folder is a file: no change can be saved.
        ["save problem"] = DesktopProcess.Run(null, "--frames", "30", "--screenshot", Shot("save problem"), "--prefs", Path.Combine(BlockedFolder(), "prefs.json"), "--pref", "firstTime=1"),
        ["huge window"] = DesktopProcess.Run(null, "--test-scene", "--window", "3000x2000", "--frames", "5", "--screenshot", Shot("huge window")),
        ["frame bench"] = DesktopProcess.Run(null, "--level", "1", "--bench-frames", "90", "--prefs", Path.Combine(dir, "bench.json"), "--pref", "firstTime=1"),
        ["level frame bench"] = DesktopProcess.Run(null, "--bench", "frames", "--level", "1", "--frames", "40"),
        // All three worlds celebrated but not the game: the menu sets off its fireworks. Played by a script
        // (a fixed frame time) with a fixed seed, so the bursts are the same in every run.
        ["fireworks"] = DesktopProcess.Run(null, "--frames", "120", "--screenshot", Shot("fireworks"), "--prefs", Path.Combine(dir, "fireworks.json"),
            "--pref", "firstTime=1", "--pref", "world1Complete=1", "--pref", "world2Complete=1", "--pref", "world3Complete=1",
            "--seed", "5", "--input", Script("idle", "+10 end")),
    });

    private string Script(string name, string text)
    {
        string file = Path.Combine(dir, name + ".input");
        File.WriteAllText(file, text + "\n");
        return file;
    }

    public string BlockedFolder()
    {
        string file = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(file, "");
        return file;
    }

    public string Shot(string what) => Path.Combine(dir, what.Replace(' ', '-') + ".png");

    private Task<DesktopProcess.Result> Game(string what, params string[] more) =>
        DesktopProcess.Run(null, [.. new[] { "--frames", "40", "--screenshot", Shot(what), "--prefs", Path.Combine(dir, what.Replace(' ', '-') + ".json"), "--pref", "firstTime=1" }, .. more]);

    /// <summary>The finished run, its output copied to the asking test's.</summary>
    public async Task<DesktopProcess.Result> Run(string what, ITestOutputHelper output)
    {
        var result = await runs.Value[what];
        output.WriteLine(result.Stdout);
        output.WriteLine(result.Stderr);
        return result;
    }

    public void Dispose()
    {
        if (runs.IsValueCreated)
            try { Task.WaitAll(runs.Value.Values.ToArray<Task>()); }
            catch (AggregateException) { } // a failed run has failed its test already
        Directory.Delete(dir, recursive: true);
    }
}

/// <summary>Opens the real window on the current display, draws the test scene and the game, and checks the screenshots.</summary>
public sealed class WindowSmokeTests(ITestOutputHelper output, SmokeWindows windows) : IClassFixture<SmokeWindows>
{
    [WindowFact]
    public async Task Test_scene_draws_a_lit_board_and_writes_a_screenshot()
    {
        Assert.Equal(0, (await windows.Run("test scene", output)).ExitCode);

        var png = Png.Read(windows.Shot("test scene"));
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
    }

    [WindowTheory]
    [InlineData("the main menu")]
    [InlineData("level 1")]
    public async Task The_game_draws_the_menu_and_a_level_from_its_content(string what)
    {
        Assert.Equal(0, (await windows.Run(what, output)).ExitCode);
        var png = Png.Read(windows.Shot(what));
        var colours = new HashSet<int>();
        for (int i = 0; i < png.Pixels.Length; i += 4) colours.Add(png.Pixels[i] << 16 | png.Pixels[i + 1] << 8 | png.Pixels[i + 2]);
        Assert.True(colours.Count >= 64, $"{what}: only {colours.Count} distinct colours");
    }

    [WindowFact]
    public async Task A_drawn_frame_of_a_level_allocates_nothing()
    {
        var run = await windows.Run("frame bench", output);
        Assert.Equal(0, run.ExitCode);
        // Garbage made every frame comes back as collections that stall the window now and then.
        Assert.Contains(", 0 bytes allocated per frame (median)", run.Stdout);
    }

    [WindowFact]
    public async Task The_level_frame_bench_plays_the_route_to_the_exit_drawing_a_sample_of_its_frames_and_allocates_nothing()
    {
        var run = await windows.Run("level frame bench", output);
        Assert.Equal(0, run.ExitCode);
        var line = run.GameLines.Single(l => l.StartsWith("bench frames scene 1 ", StringComparison.Ordinal)).Split(' ');
        int Figure(string key) => (int)double.Parse(line[Array.LastIndexOf(line, key) + 1], System.Globalization.CultureInfo.InvariantCulture);
        // Level 1's route takes some 220 frames; 40 of them (after the 10 warm-up frames) are drawn and timed.
        Assert.InRange(Figure("frames"), 150, 400);
        Assert.InRange(Figure("drawn"), 25, 45);
        Assert.True(Figure("median-ms") > 0);
        Assert.Equal(0, Figure("bytes-per-frame"));
        Assert.Contains(run.GameLines, l => l.StartsWith("bench frames window 1280x720 uncapped", StringComparison.Ordinal));
    }

    [WindowFact]
    public async Task With_events_standard_output_holds_event_lines_only_and_the_sound_drivers_say_one_line_at_most()
    {
        var run = await windows.Run("events", output);
        Assert.Equal(0, run.ExitCode);
        var stdout = run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("scene-loaded 0 MainMenu", stdout);
        Assert.All(stdout, l => Assert.Matches(@"^[a-z][a-z-]*( \S.*)?$", l));
        var stderr = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.DoesNotContain(stderr, l => l.StartsWith("ALSA", StringComparison.Ordinal));
        Assert.True(stderr.Count(l => l.Contains("audio", StringComparison.OrdinalIgnoreCase)) <= 1, run.Stderr);
    }

    [WindowFact]
    public async Task When_progress_cannot_be_saved_the_window_says_so_across_its_top_and_the_log_says_why()
    {
        var run = await windows.Run("save problem", output);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains(run.Stderr.Split('\n'), l => l.Contains("Progress cannot be saved: " + Path.Combine(windows.BlockedFolder(), "prefs.json") + ": "));
        var png = Png.Read(windows.Shot("save problem"));
        // The strip is dark red from edge to edge, over whatever the menu draws there.
        int red = 0, samples = 0;
        for (int x = 4; x < png.Width - 4; x += 16)
        {
            var (r, g, b) = png.At(x, 4);
            samples++;
            if (r > 120 && g < 60 && b < 60) red++;
        }
        Assert.True(red > samples * 9 / 10, $"the top row is red in {red} of {samples} samples");
    }

    [WindowFact]
    public async Task The_menus_fireworks_are_drawn_though_their_view_is_left_out_while_empty()
    {
        Assert.Equal(0, (await windows.Run("fireworks", output)).ExitCode);
        Assert.Equal(0, (await windows.Run("the main menu", output)).ExitCode);
        // Left of the final panel, below the title: dark sky and a bare tree, a twinkling star or two,
        // unless bursts light it (the seed's bursts reach it by the 120th frame).
        static int Bright(Png png)
        {
            int n = 0;
            for (int y = 200; y < 640; y++)
                for (int x = 0; x < 255; x++)
                    if (png.At(x, y) is var (r, g, b) && Math.Min(r, Math.Min(g, b)) > 150) n++;
            return n;
        }
        int plain = Bright(Png.Read(windows.Shot("the main menu"))), lit = Bright(Png.Read(windows.Shot("fireworks")));
        output.WriteLine($"bright pixels left of the panel: plain menu {plain}, fireworks {lit}");
        Assert.True(plain < 60, $"the plain menu has {plain} bright pixels there");
        Assert.True(lit > 200, $"only {lit} bright pixels: the fireworks were not drawn");
    }

    [WindowFact]
    public async Task A_window_larger_than_the_screen_opens_fitted_to_it_keeping_its_shape()
    {
        var run = await windows.Run("huge window", output);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("is larger than the screen", run.Stderr);
        var png = Png.Read(windows.Shot("huge window"));
        output.WriteLine($"{png.Width}x{png.Height}");
        Assert.True(png.Height <= 720 && png.Width <= 1280, $"{png.Width}x{png.Height}");
        Assert.Equal(1.5, png.Width / (double)png.Height, 2);
    }
}
