/*
 * Plays levels through HeadlessHost.Run with options parsed from command-line words and an
 * in-memory preference store, and collects the lines the run writes. One test plays the content
 * folder's own route for level 40 under two seeds and judges it by those lines; the other gives
 * level 36 a temporary script and expects a UsageException.
 */
using Tiltstone.Game.Hosting;
using Tiltstone.Platform.Storage;

namespace Tiltstone.Content.Tests;

/// <summary>The symbol sequence's route reads the symbols as they are shown, so it finishes whatever the sequence.</summary>
public class SymbolRouteTests
{
    private static List<string> Run(params string[] args)
    {
        var w = new StringWriter();
        HeadlessHost.Run(RunOptions.Parse(args), w, new MemoryPreferenceStore());
        return w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
    }

    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    public void Level40sRoute_FinishesWithAnySeedsSequence(int seed)
    {
        string route = Path.Combine(GameSetup.FindContentDir(), "routes", "40.input");
        var lines = Run("--headless", "--level", "40", "--seed", seed.ToString(), "--input", route, "--seconds", "300");
        // The space after "symbol" keeps the symbol-press lines out of this count.
        Assert.Equal(7, lines.Count(l => l.StartsWith("symbol ", StringComparison.Ordinal)));
        Assert.DoesNotContain(lines, l => l.StartsWith("symbol-press ", StringComparison.Ordinal) && !l.EndsWith(" right", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("level-complete 40 ", StringComparison.Ordinal));
    }

    [Fact]
    public void RepeatSymbols_InALevelWithoutTheSequence_IsAFaultOfTheScript()
    {
        string script = Path.GetTempFileName();
        // repeat-symbols is the fifth line, after the press and three Enter keys, hence the ":5:"
        // in the expected message.
        File.WriteAllText(script, "0 press CloseIntro\nkey Enter\nkey Enter\nkey Enter\nrepeat-symbols 0 -1 1 0 0 1 -1 0\n");
        try
        {
            var e = Assert.Throws<UsageException>(() => Run("--headless", "--level", "36", "--input", script, "--seconds", "5"));
            Assert.Contains(":5: repeat-symbols: scene 36 has no symbol sequence", e.Message);
        }
        finally { File.Delete(script); }
    }
}
