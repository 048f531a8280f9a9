/*
 * Loads the menu scene in a headless runtime and checks its level pages against the world table:
 * which buttons each page holds, how the arrows and level buttons respond to presses, and how a
 * page builder naming an unknown world fails. The first two tests share a helper that starts the
 * menu with chosen preferences; the last writes its own small content folder instead.
 */
using Tiltstone.Game;
using Tiltstone.Game.Hosting;
using Tiltstone.Game.Level;
using Tiltstone.Platform;
using Tiltstone.Platform.Content;
using Tiltstone.Platform.Storage;
using Tiltstone.Platform.Ui;

namespace Tiltstone.Content.Tests;

/// <summary>The main menu's level pages, built from the world table when the menu loads.</summary>
public class MenuPageTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Returns the menu after one frame. Each entry is a "key=value" text passed on as its own
    /// --pref option, after the firstTime one.
    /// </summary>
    private static Runtime Menu(params string[] prefs)
    {
        var args = new List<string> { "--headless", "--pref", "firstTime=1" };
        foreach (var p in prefs) { args.Add("--pref"); args.Add(p); }
        var rt = GameSetup.CreateRuntime(RunOptions.Parse(args.ToArray()), new MemoryPreferenceStore());
        rt.LoadSceneNow(0);
        rt.Frame(Dt);
        return rt;
    }

    [Fact]
    public void EveryWorldsPages_HoldTheirRangeOfLevelButtons_InOrder_WithTheScriptNames()
    {
        var rt = Menu();
        var menu = rt.FindComponent<MenuUIController>()!;
        foreach (var w in Worlds.All)
        {
            var (buttons, pages) = menu.Controls(w);
            Assert.Equal(w.Pages.Count, pages.Length);
            Assert.Equal(w.LevelCount, buttons.Length);
            for (int p = 0; p < pages.Length; p++)
            {
                Assert.Equal($"World{w.Number}Page{p + 1}", pages[p].Name);
                // The arrows are children of the page too, so the name prefix keeps them out of
                // the count.
                var onPage = pages[p].Children.Where(o => o.GetComponent<UiButton>() != null && o.Name.StartsWith("LevelButton")).ToList();
                // Range takes a count, hence the + 1: a page from level 5 to 8 gives 8 - 5 + 1 = 4
                // numbers.
                var want = Enumerable.Range(w.Pages[p].FirstLevel, w.Pages[p].LastLevel - w.Pages[p].FirstLevel + 1).ToList();
                // A button's name carries the scene number, but its label on the next line carries
                // the level number within the world.
                Assert.Equal(want.Select(l => $"LevelButton{w.SceneOf(l)}"), onPage.Select(o => o.Name));
                Assert.Equal(want.Select(l => l.ToString()), onPage.Select(o => o.GetComponent<UiText>()!.text));
                // The first page must have no Prev and the last no Next; a world with a single
                // page has neither.
                Assert.Equal(p > 0, pages[p].Children.Any(o => o.Name == $"World{w.Number}Page{p + 1}Prev"));
                Assert.Equal(p + 1 < pages.Length, pages[p].Children.Any(o => o.Name == $"World{w.Number}Page{p + 1}Next"));
            }
        }
    }

    [Fact]
    public void TheArrowsTurnThePages_AndALevelButtonLoadsItsScene()
    {
        var rt = Menu("cemeteryLevelAt=9");
        var pages = rt.FindComponent<MenuUIController>()!.Controls(Worlds.All[0]).Pages;
        Assert.True(rt.Ui.PressButton("World1Button"));
        rt.Frame(Dt);
        // Level 9 is on the second page of the cemetery.
        Assert.Equal(new[] { false, true, false }, pages.Select(p => p.ActiveSelf));
        Assert.True(rt.Ui.PressButton("World1Page2Prev"));
        rt.Frame(Dt);
        Assert.Equal(new[] { true, false, false }, pages.Select(p => p.ActiveSelf));
        Assert.False(rt.Ui.PressButton("LevelButton12"), "a level past the reached one is locked");
        Assert.True(rt.Ui.PressButton("LevelButton3"));
        // Waits up to 90 frames, 1.5 seconds, and stops once the menu is left; if the load never
        // comes, the assert below fails with scene 0.
        for (int i = 0; i < 90 && rt.ActiveScene == 0; i++) rt.Frame(Dt);
        Assert.Equal(3, rt.ActiveScene);
    }

    [Fact]
    public void APageBuilderForAWorldNotInTheTable_IsAContentFaultAtItsLine()
    {
        string root = Directory.CreateTempSubdirectory("tiltstone-pages-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            File.WriteAllText(Path.Combine(root, "scenes", "0.json"),
                "{ \"name\": \"MainMenu\", \"objects\": [ { \"name\": \"Menu\", \"components\": [ { \"type\": \"MenuUIController\" } ] },\n"
                + "  { \"name\": \"Pages\", \"components\": [\n    { \"type\": \"LevelPages\", \"world\": 4, \"menu\": \"Menu\" } ] } ] }");
            var lib = ContentLibrary.Load(root, GameSetup.Registry, GameSetup.SceneNames, GameSetup.WorldInfos);
            // The library loads outside the Throws, so the fault has to come from building the
            // scene.
            var e = Assert.Throws<ContentException>(() => new Runtime(lib).LoadSceneNow(0));
            Assert.Equal(3, e.Line);
            Assert.Contains("no world 4 in the world table", e.Problem);
        }
        finally { Directory.Delete(root, true); }
    }
}
