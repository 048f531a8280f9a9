using Tiltstone.Game.Hosting;
using Tiltstone.Platform.Storage;

namespace Tiltstone.Content.Tests;

/// <summary>How the desert temple's dangers feel in a real level, played headless with waypoints.</summary>
public class DesertFeelTests
{
    private static List<string> Play(int level, string moves, float seconds)
    {
        string script = Path.GetTempFileName();
        File.WriteAllText(script, "0 press CloseIntro\nkey Enter\nkey Enter\nkey Enter\nwait-until dialogue-end\n" + moves);
        try
        {
            var w = new StringWriter();
            HeadlessHost.Run(RunOptions.Parse(["--headless", "--level", level.ToString(), "--input", script, "--seconds", seconds.ToString()]), w, new MemoryPreferenceStore());
            return w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
        }
        finally { File.Delete(script); }
    }

    [Theory]
    // Level 21's middle swirl is at 0 0, a cell wide; its swallowing heart is a little over half a cell.
    [InlineData("goto -1.5 1.5 within 0.3\ngoto -0.7 0 within 0.1\n", false)]  // on the rim, and away again
    [InlineData("goto -1.5 1.5 within 0.3\ngoto -0.2 0 within 0.1\n", true)]   // into the heart
    public void Quicksand_LetsTheRimBe_AndSwallowsOnlyAtItsHeart(string moves, bool swallowed)
    {
        var lines = Play(21, moves + "goto -1.5 -0.5 within 0.3\n+2 end\n", 20);
        Assert.Equal(swallowed, lines.Contains("player-dead"));
    }

    [Fact]
    public void TouchingABomb_InItsLevel_BlastsWithItsSound_AndCostsTheLife()
    {
        // Level 28's first bomb stands in the top lane at 1 -5.5.
        var lines = Play(28, "goto 0.3 -5.5 within 0.1\n+2 end\n", 20);
        int blast = lines.FindIndex(l => l.StartsWith("sfx sfx_explosion ", StringComparison.Ordinal));
        Assert.True(blast >= 0, string.Join('\n', lines));
        Assert.Contains("player-dead", lines.Skip(blast));
    }
}

public class SolveFloorScriptTests
{
    [Fact]
    public void SolveFloor_InALevelWithoutTheColourFloor_IsAScriptFault_NamingTheScene()
    {
        string script = Path.GetTempFileName();
        File.WriteAllText(script, "0 press CloseIntro\nkey Enter\nkey Enter\nwait-until dialogue-end\nsolve-floor\n");
        try
        {
            var e = Assert.Throws<UsageException>(() =>
                HeadlessHost.Run(RunOptions.Parse(["--headless", "--level", "21", "--input", script, "--seconds", "10"]), new StringWriter(), new MemoryPreferenceStore()));
            Assert.Contains("scene 21 has no floor colour puzzle", e.Message);
            Assert.Contains(":5:", e.Message);
        }
        finally { File.Delete(script); }
    }
}
