using Tiltstone.Game.Hosting;
using Tiltstone.Platform;

namespace Tiltstone.Content.Tests;

public class HeadlessRunTests
{
    private static (int Code, string[] Lines) Run(params string[] args)
    {
        var o = RunOptions.Parse(args);
        var w = new StringWriter();
        int code = HeadlessHost.Run(o, w, new MemoryPreferenceStore());
        return (code, w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void AHeadlessRun_PrintsTheSceneLoad_AndEndsWithTheSummary()
    {
        var (code, lines) = Run("--headless", "--frames", "120");
        Assert.Equal(0, code);
        Assert.Equal("scene-loaded 0 MainMenu", lines[0]);
        Assert.StartsWith("summary frames 120 game-time 2.0000", lines[^1]);
    }

    [Fact]
    public void PhysicsBench_PrintsMeanMedianAndP99_ForBothBoards_AndIsAKnownBench()
    {
        var w = new StringWriter();
        Tiltstone.Platform.Physics.PhysicsBenchmark.Run(w, steps: 20, quietSpell: TimeSpan.Zero);
        var lines = w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.Contains(" 0 small bodies", lines[0]);
        Assert.Contains(" 40 small bodies", lines[1]);
        Assert.All(lines, l => Assert.Matches(@"mean [0-9.]+ µs, median [0-9.]+ µs, p99 [0-9.]+ µs per step \(20 steps\)$", l));
        var bad = Assert.Throws<UsageException>(() => Bench.Run(RunOptions.Parse(new[] { "--bench", "gpu" }), w));
        Assert.Contains("physics", bad.Message);
    }

    [Fact]
    public void PrefOptions_AreStoredBeforeTheGameStarts()
    {
        var (_, lines) = Run("--headless", "--frames", "1", "--pref", "cemeteryLevelAt=5");
        Assert.Equal("pref cemeteryLevelAt 5", lines[0]);
    }

    [Theory]
    [InlineData("--frames", "-1")]
    [InlineData("--level", "71")]
    [InlineData("--lang", "it")]
    [InlineData("--pref", "novalue")]
    [InlineData("--pref", "a=1.5")]
    [InlineData("--bogus")]
    [InlineData("--dt")]
    [InlineData("--screenshot", "x.png")]
    public void BadArguments_AreAOneLineUsageError(params string[] args)
    {
        var e = Assert.Throws<UsageException>(() => RunOptions.Parse(args));
        Assert.DoesNotContain('\n', e.Message);
    }

    [Theory]
    [InlineData("0 accel 0 0", "takes 3 argument")]
    [InlineData("x press Play", "not a time")]
    [InlineData("1 press Play\n0.5 key Enter", "earlier than the line before")]
    [InlineData("0 key Hyper", "not a key")]
    [InlineData("0 jump", "unknown command")]
    [InlineData("0 down 0 1 y", "not a number")]
    public void BadScripts_NameTheFileAndLine(string text, string problem)
    {
        var e = Assert.Throws<UsageException>(() => InputScript.Parse(text, "r.input"));
        Assert.StartsWith("r.input:", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void Scripts_ApplyEachStepWhenItsTimeComes_RelativeTimesCountFromTheLineBefore()
    {
        var s = InputScript.Parse("# route\n0.5 accel 0.1 0 -1\n+0.5 key Enter\n+1 end\n", "r.input");
        Assert.Equal(new[] { 0.5, 1.0, 2.0 }, s.Steps.Select(x => x.Time));
        var rt = new Runtime(new CodeScenes());
        Assert.True(s.Apply(rt, 0.4));
        Assert.Equal(-1f, rt.Input.Acceleration.Z);
        Assert.True(s.Apply(rt, 1.0));
        Assert.Equal(0.1f, rt.Input.Acceleration.X);
        Assert.False(s.Apply(rt, 2.0));
    }
}
