using Tiltstone.Game;
using Tiltstone.Game.Hosting;
using Tiltstone.Game.Level;
using Tiltstone.Platform;
using Tiltstone.Platform.Storage;
using State = Tiltstone.Game.Level.LevelButtonLook.State;

namespace Tiltstone.Content.Tests;

/// <summary>The main menu shows how far the player has come: locks, ticks, the next level, and "n / total" per world.</summary>
public class MenuProgressTests
{
    private static Runtime Menu(params (string Key, int Value)[] prefs)
    {
        var store = new MemoryPreferenceStore();
        var rt = GameSetup.CreateRuntime(RunOptions.Parse(["--headless"]), store);
        rt.Log.Writer = null;
        foreach (var (k, v) in prefs) rt.Prefs.SetInt(k, v);
        rt.LoadSceneNow(0);
        rt.Frame(1f / 60f);
        rt.Frame(1f / 60f);
        return rt;
    }

    /// <summary>Every page of the world shown at once, as if the player had leafed through them all.</summary>
    private static State[] States(Runtime rt, int world)
    {
        var menu = rt.FindComponent<MenuUIController>()!;
        foreach (var page in menu.Controls(Worlds.All[world - 1]).Pages)
            for (var o = page; o != null; o = o.Parent) o.SetActive(true);
        rt.Frame(1f / 60f);
        return menu.Controls(Worlds.All[world - 1]).Buttons.Select(b => b.Object.GetComponent<LevelButtonLook>()!.Shown).ToArray();
    }

    /// <summary>The world's card, brought on screen as the round arrows would.</summary>
    private static string Progress(Runtime rt, int world)
    {
        var progress = rt.AllObjects().Select(o => o.GetComponent<WorldProgress>()).First(p => p != null && p.world == world)!;
        for (var o = progress.Object; o != null; o = o.Parent) o.SetActive(true);
        return progress.label.text;
    }

    [Theory]
    // first launch: level 1 is next, the rest locked, the temples closed
    [InlineData(0, 0, 1, "0 / 20", "0 / 30")]
    // level 7 reached: six ticks, 7 next, 8 on locked; the temples still closed
    [InlineData(7, 0, 7, "6 / 20", "0 / 30")]
    // level 12 reached opens the temples at their level 1
    [InlineData(12, 1, 12, "11 / 20", "0 / 30")]
    // a finished cemetery: every level ticked, none next
    [InlineData(21, 1, 0, "20 / 20", "0 / 30")]
    public void LevelPages_ShowLocksTicksAndTheNextLevel_AndCardsCountTheFinishedLevels(int cemetery, int desertNext, int next, string card1, string card2)
    {
        var rt = cemetery > 0 ? Menu((Worlds.All[0].ProgressKey, cemetery)) : Menu();
        var states = States(rt, 1);
        for (int level = 1; level <= 20; level++)
        {
            var want = level == next ? State.Next : level < Math.Max(next, cemetery) ? State.Finished : State.Locked;
            Assert.True(want == states[level - 1], $"cemetery level {level}: {states[level - 1]}, expected {want}");
        }
        var desert = States(rt, 2);
        Assert.Equal(desertNext == 1 ? State.Next : State.Locked, desert[0]);
        Assert.All(desert.Skip(1), s => Assert.Equal(State.Locked, s));
        Assert.Equal(card1, Progress(rt, 1));
        Assert.Equal(card2, Progress(rt, 2));
    }

    [Fact]
    public void The_BackgroundBoard_DressesAsTheWorldOnShow()
    {
        var rt = Menu();
        // A slab wears the edge look on its sides and the floor look on the skin on top.
        var floor = rt.Find("Board")!.Children.First(c => c.Name == "Floor").Children.First(c => c.Name == "Top").GetComponent<Tiltstone.Platform.Rendering.MeshShape>()!;
        string cemeteryLook = floor.texture + floor.color;
        rt.FindComponent<MenuUIController>()!.ChangeSkybox(1);
        rt.Frame(1f / 60f);
        Assert.Equal("desert", rt.Rendering.Sky);
        Assert.Equal("sand", floor.texture);
        Assert.NotEqual(cemeteryLook, floor.texture + floor.color);
    }
}
