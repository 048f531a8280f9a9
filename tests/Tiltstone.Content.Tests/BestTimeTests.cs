using Tiltstone.Game;
using Tiltstone.Game.Hosting;
using Tiltstone.Game.Level;
using Tiltstone.Platform.Storage;

namespace Tiltstone.Content.Tests;

/// <summary>The best time of a level is kept across restarts, shown during play and at the exit, and only ever improves.</summary>
public class BestTimeTests
{
    private const float Dt = 1f / 60f;

    /// <summary>One launch of the game on a shared store: level 1, played for <paramref name="seconds"/> and then at the exit.</summary>
    private static (string Hud, string Banner, List<string> Events) PlayLevel1(IPreferenceStore store, float seconds)
    {
        var events = new StringWriter();
        var rt = GameSetup.CreateRuntime(RunOptions.Parse(["--headless", "--level", "1"]), store, events);
        rt.Log.Writer = null;
        rt.LoadSceneNow(1);
        rt.Frame(Dt);
        string hud = rt.FindComponent<LevelHud>()!.bestLabel.text;
        rt.Ui.PressButton("CloseIntro");
        rt.FindWithTag(Tags.GameManager)!.GetComponent<GameManager>()!.Play();
        for (int i = 0; i < (int)(seconds / Dt); i++) rt.Frame(Dt);
        rt.FindWithTag(Tags.GameManager)!.GetComponent<GameManager>()!.playerAtExit = true;
        rt.Frame(Dt);
        rt.Frame(Dt);
        string banner = rt.FindComponent<LevelCompleteBanner>()!.timeLabel.text;
        return (hud, banner, events.ToString().Split('\n').ToList());
    }

    [Fact]
    public void BestTime_SurvivesARestart_IsShownAtTheExit_AndOnlyABetterTimeReplacesIt()
    {
        var store = new MemoryPreferenceStore();

        var first = PlayLevel1(store, 3f);
        Assert.Equal("", first.Hud); // never finished: no best to show
        Assert.Contains("New best!", first.Banner);
        int best = store.TryGet(PrefKeys.BestTime(1), out int ms) ? ms : 0;
        Assert.InRange(best, 2900, 3100);

        // A slower attempt after a restart keeps the old best and says so.
        var slower = PlayLevel1(store, 5f);
        Assert.Equal("Best " + BestTimes.Format(best), slower.Hud);
        Assert.Contains("best " + BestTimes.Format(best), slower.Banner);
        Assert.StartsWith(BestTimes.Format(5000)[..3], slower.Banner);
        Assert.Equal(best, store.TryGet(PrefKeys.BestTime(1), out ms) ? ms : 0);
        Assert.Contains(slower.Events, l => l.StartsWith("level-complete 1 ") && l.EndsWith($" {best} best"));

        // A faster one replaces it.
        var faster = PlayLevel1(store, 2f);
        Assert.Contains("New best!", faster.Banner);
        Assert.True(store.TryGet(PrefKeys.BestTime(1), out ms) && ms < best);
    }

    [Theory]
    [InlineData(0, "0:00.0")]
    [InlineData(99, "0:00.0")]
    [InlineData(12_480, "0:12.4")]
    [InlineData(61_000, "1:01.0")]
    [InlineData(-5, "0:00.0")]
    public void Times_ReadAsMinutesSecondsAndTenths_RoundedDown(int ms, string shown) =>
        Assert.Equal(shown, BestTimes.Format(ms));

    [Theory]
    [InlineData(0)]
    [InlineData(-400)]
    public void A_DamagedStoredBest_CountsAsNone(int stored)
    {
        var prefs = new Preferences(new MemoryPreferenceStore());
        prefs.SetInt(PrefKeys.BestTime(4), stored);
        Assert.Null(BestTimes.Get(prefs, 4));
        Assert.Equal((1234, true), BestTimes.Record(prefs, 4, 1234));
    }
}
