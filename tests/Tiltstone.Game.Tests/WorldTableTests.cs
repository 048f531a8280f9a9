/*
 * Checks the fixed tables of worlds and languages, and the errors raised when a component's
 * required tag look-up misses. The table tests walk the static lists and carry the expected next
 * number along, so a gap, an overlap or a reordering fails at the entry where it occurs. The
 * look-up test builds a one-scene runtime and compares whole messages.
 */
using Tiltstone.Game.Level;
using Tiltstone.Platform;

namespace Tiltstone.Game.Tests;

public class WorldTableTests
{
    [Fact]
    public void WorldsCoverEveryLevelSceneInOrderAndTheirPagesCoverEveryLevelOnce()
    {
        // Scenes count from 1 across the worlds: a world ending at scene 12 obliges the following
        // one to start at 13. Levels restart at 1 in each world.
        int next = 1;
        foreach (var w in Worlds.All)
        {
            Assert.Equal(next, w.FirstScene);
            Assert.Equal(w.Index + 1, w.Number);
            int level = 1;
            foreach (var page in w.Pages)
            {
                Assert.Equal(level, page.FirstLevel);
                level = page.LastLevel + 1;
            }
            Assert.Equal(w.LevelCount + 1, level);
            next = w.LastScene + 1;
        }
        Assert.Equal(70, Worlds.LastScene);
        Assert.Null(Worlds.OfScene(0));
        Assert.Null(Worlds.OfScene(71));
    }

    [Fact]
    public void LanguagesAreNumberedInTheirStoredOrder()
    {
        Assert.Equal(["en", "fr", "es", "de"], Languages.All.Select(l => l.Code));
        // A language's number must equal its list position, so inserting or reordering entries
        // changes what a stored number selects.
        Assert.All(Languages.All, l => Assert.Equal(l, Languages.All[l.Number]));
        Assert.Equal(Languages.German, Languages.FromSystemLanguage("German"));
        Assert.Equal(Languages.English, Languages.FromSystemLanguage("Unknown"));
    }

    private sealed class Probe : Component;

    [Fact]
    public void ARequiredLookUpThatMissesNamesTheComponentItsObjectAndWhatIsMissing()
    {
        var scenes = new CodeScenes().Add(0, "Zero", r =>
        {
            // Board carries the probe, while Manager has the tag but no GameManager component,
            // giving one failure for each kind of miss.
            r.CreateObject("Board").AddComponent<Probe>();
            r.CreateObject("Manager").Tag = Tags.GameManager;
        });
        var rt = new Runtime(scenes);
        rt.Log.Writer = null;
        rt.LoadSceneNow(0);
        var probe = rt.Find("Board")!.GetComponent<Probe>()!;

        var noTag = Assert.Throws<InvalidOperationException>(() => probe.RequireWithTag(Tags.SoundManager));
        Assert.Equal("Probe on 'Board': no object tagged \"SoundManager\"", noTag.Message);
        var noPart = Assert.Throws<InvalidOperationException>(() => probe.RequireWithTag<GameManager>(Tags.GameManager));
        Assert.Equal("Probe on 'Board': the object tagged \"GameManager\" ('Manager') has no GameManager", noPart.Message);
        Assert.Same(rt.Find("Manager"), probe.RequireWithTag(Tags.GameManager));
    }
}
