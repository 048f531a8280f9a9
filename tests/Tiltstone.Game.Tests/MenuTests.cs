/*
 * Builds a menu of three worlds in code, starts it through ShellRun with chosen stored
 * preferences, and checks which worlds, buttons and pages it opens. The progress keys must be
 * stored before the menu scene loads, because the menu reads them and writes some of them while it
 * starts. The tests then act on the running scene by object name and read the results from the
 * objects, the preferences and the event log. Worlds are counted from 0 in names such as "W1L3",
 * while levels are counted from 1.
 */
using Tiltstone.Game.Level;
using Tiltstone.Platform;
using Tiltstone.Platform.Rendering;
using Tiltstone.Platform.Ui;

namespace Tiltstone.Game.Tests;

public class MenuTests
{
    /// <summary>
    /// Indexed by world number, in the same order as the two tables below.
    /// </summary>
    private static readonly string[] Keys = { "cemeteryLevelAt", "desertTempleLevelAt", "snakeTempleLevelAt" };
    /// <summary>
    /// Each entry has to equal the last page end of the same world, since the buttons are built
    /// from the page ends and counted by this table.
    /// </summary>
    private static readonly int[] Levels = { 20, 30, 20 };
    /// <summary>
    /// The last level on each page, inclusive: page 1 of world 1 holds levels 8 to 12.
    /// </summary>
    private static readonly int[][] PageEnds = { new[] { 7, 14, 20 }, new[] { 7, 12, 17, 23, 30 }, new[] { 5, 10, 15, 20 } };

    /// <summary>
    /// A main menu with the three worlds' level buttons ("W{world}L{level}", each with a caption) on
    /// their pages ("W{world}P{page}", all hidden at start), the notices of worlds 2 and 3 inside
    /// hidden world panels, and the code label, hidden.
    /// </summary>
    private static void Menu(Runtime r)
    {
        var canvas = r.CreateObject("Menu");
        canvas.AddComponent<UiRect>();
        var menu = canvas.AddComponent<MenuUIController>();
        // ChangeSkybox picks by world number, so the order here must follow the worlds.
        menu.skyboxes = new[] { "cemetery", "desert", "snake" };
        var buttons = new List<UiButton>[3];
        var pages = new List<SceneObject>[3];
        for (int w = 0; w < 3; w++)
        {
            buttons[w] = new();
            pages[w] = new();
            // Declared outside the page loop so that numbering runs on from page to page: in world
            // 0 the second page starts at level 8, not at 1.
            int level = 1;
            for (int p = 0; p < PageEnds[w].Length; p++)
            {
                var page = r.CreateObject($"W{w}P{p}", canvas);
                page.SetActive(false);
                pages[w].Add(page);
                for (; level <= PageEnds[w][p]; level++)
                {
                    var b = r.CreateObject($"W{w}L{level}", page);
                    b.AddComponent<UiRect>();
                    var button = b.AddComponent<UiButton>();
                    // Scene numbers run on across the worlds: level 1 of world 1 is Level21, level
                    // 1 of world 2 is Level51, and the last button leads to Level70, the highest
                    // level scene ShellRun builds.
                    int scene = level + (w == 0 ? 0 : w == 1 ? 20 : 50);
                    button.onClick.Add(new ButtonAction { target = canvas, component = "MenuUIController", method = "LoadLevel", argument = "Level" + scene });
                    buttons[w].Add(button);
                    // Black is the colour Usable expects on a usable button, so a caption the menu
                    // leaves alone passes and a cleared one does not.
                    r.CreateObject("Caption", b).AddComponent(new UiText { text = level.ToString(), color = Color.Black });
                }
            }
        }
        menu.cemeteryLevelButtons = buttons[0].ToArray();
        menu.cemeteryLevelPanels = pages[0].ToArray();
        menu.desertTempleLevelButtons = buttons[1].ToArray();
        menu.desertTempleLevelPanels = pages[1].ToArray();
        menu.snakeTempleLevelButtons = buttons[2].ToArray();
        menu.snakeTempleLevelPanels = pages[2].ToArray();

        // The checker's type counts from 0 like the worlds, but the object names count from 1:
        // type 1 belongs to World2 and Notice2.
        for (int type = 1; type <= 2; type++)
        {
            var world = r.CreateObject($"World{type + 1}", canvas);
            // Hidden before the checker is added, so the notice first becomes active when a test
            // shows its world, after the menu has started.
            world.SetActive(false);
            var notice = r.CreateObject($"Notice{type + 1}", world);
            var lockBadge = r.CreateObject($"Lock{type + 1}", world);
            notice.AddComponent(new WorldUnlockedChecker { type = type, levelUnlockedCheck = lockBadge });
        }

        var code = r.CreateObject("Code", canvas);
        // Hidden before CodeText is added, so each test decides when the code is first shown.
        code.SetActive(false);
        r.CreateObject("Label", code).AddComponent<UiText>();
        code.AddComponent<CodeText>();
    }

    /// <summary>
    /// Preferences are written before scene 0 loads. The pairs come after "firstTime", so a pair
    /// with that key would override it.
    /// </summary>
    private static ShellRun StartMenu(params (string Key, int Value)[] stored) =>
        ShellRun.Start(0, p => { p.SetInt("firstTime", 1); foreach (var (k, v) in stored) p.SetInt(k, v); }, Menu);

    private static MenuUIController Controller(ShellRun run) => run.Rt.FindComponent<MenuUIController>()!;

    /// <summary>How many of a world's buttons are usable, after checking that exactly the first ones are and that only the others lost their caption.</summary>
    private static int Usable(ShellRun run, int world)
    {
        int usable = 0;
        for (int level = 1; level <= Levels[world]; level++)
        {
            var b = run.Obj($"W{world}L{level}").GetComponent<UiButton>()!;
            // Pages start hidden, so the search has to include inactive objects.
            var caption = b.Object.GetComponentInChildren<UiText>(includeInactive: true)!;
            Assert.Equal(b.interactable ? Color.Black : new Color(1, 1, 1, 0), caption.color);
            // Usable buttons must form an unbroken run from level 1. If level 3 were usable and
            // level 2 not, usable would be 1 where level - 1 is 2, and the check would fail.
            if (b.interactable) { Assert.Equal(usable, level - 1); usable++; }
        }
        return usable;
    }

    /// <summary>
    /// World 1 progress above 10 is the threshold, and a missing key is then created with 1.
    /// Progress beyond the last level, such as 21 of 20, simply leaves every button of that world
    /// usable.
    /// </summary>
    [Theory]
    // stored world 1, 2, 3 progress (-1: absent) → world 2 and 3 keys after the menu starts (-1: absent), usable buttons per world
    [InlineData(-1, -1, -1, -1, -1, 1, 0, 0)]   // first launch: level 1 of world 1 only
    [InlineData(10, -1, -1, -1, -1, 10, 0, 0)]  // level 10 opens nothing
    [InlineData(11, -1, -1, 1, 1, 11, 1, 1)]    // level 11 opens both worlds at once
    [InlineData(21, 0, 5, 0, 5, 20, 0, 5)]      // stored values, 0 included, are written back unchanged
    [InlineData(12, 31, -1, 31, 1, 12, 30, 1)]
    public void TheMenuOpensWorldsTwoAndThreeTogether_AndLocksTheButtonsAboveEachWorldsProgress(
        int w1, int w2, int w3, int w2After, int w3After, int usable1, int usable2, int usable3)
    {
        // Drops only the negative entries, so a 0 is really stored and stays distinct from an
        // absent key.
        var stored = new[] { w1, w2, w3 }.Select((v, i) => (Keys[i], v)).Where(x => x.v >= 0).ToArray();
        var run = StartMenu(stored);

        // The default of -1 tells an absent key from a stored 0.
        Assert.Equal(w2After, run.Rt.Prefs.GetInt("desertTempleLevelAt", -1));
        Assert.Equal(w3After, run.Rt.Prefs.GetInt("snakeTempleLevelAt", -1));
        // Once stored by the test's setup, once more when the menu writes it back.
        Assert.Equal((w2 >= 0 ? 1 : 0) + (w1 > 10 ? 1 : 0), run.Count($"pref desertTempleLevelAt {w2After}"));
        Assert.Equal(new[] { usable1, usable2, usable3 }, new[] { Usable(run, 0), Usable(run, 1), Usable(run, 2) });
    }

    [Fact]
    public void TheNotices_StayWhileTheirWorldIsClosed_AndHideThemselvesOnceItIsOpen()
    {
        var closed = StartMenu();
        // Nothing runs a frame between showing the worlds and the check, so the notices have to
        // decide as they become active.
        closed.Obj("World2").SetActive(true);
        closed.Obj("World3").SetActive(true);
        Assert.True(closed.Active("Notice2") && closed.Active("Lock2") && closed.Active("Notice3") && closed.Active("Lock3"));

        // Reaching level 11 opens both worlds while the menu starts, before a notice is first shown.
        var open = StartMenu(("cemeteryLevelAt", 11));
        open.Obj("World2").SetActive(true);
        Assert.False(open.Active("Notice2") || open.Active("Lock2"));
        // The notice hides itself and its lock, not the world panel around them.
        Assert.True(open.Active("World2"));
        // A stored 0 counts as closed even though the key exists. Writing it now still works
        // because World3 has not been shown yet.
        open.Rt.Prefs.SetInt("snakeTempleLevelAt", 0);
        open.Obj("World3").SetActive(true);
        Assert.True(open.Active("Notice3") && open.Active("Lock3"));
    }

    /// <summary>
    /// The rows sit on both sides of each page end: in world 0 a stored 7 gives page 0 and 8 gives
    /// page 1. A value past the last level stays on the last page, while 0 or an absent key in
    /// worlds 1 and 2 shows none.
    /// </summary>
    [Theory]
    // world, stored value of its key (-1: absent) → page shown (-1: none)
    [InlineData(0, -1, 0)]
    [InlineData(0, 7, 0)]
    [InlineData(0, 8, 1)]
    [InlineData(0, 14, 1)]
    [InlineData(0, 15, 2)]
    [InlineData(0, 21, 2)]
    [InlineData(1, 0, -1)]
    [InlineData(1, 1, 0)]
    [InlineData(1, 7, 0)]
    [InlineData(1, 8, 1)]
    [InlineData(1, 12, 1)]
    [InlineData(1, 13, 2)]
    [InlineData(1, 17, 2)]
    [InlineData(1, 18, 3)]
    [InlineData(1, 23, 3)]
    [InlineData(1, 24, 4)]
    [InlineData(1, 31, 4)]
    [InlineData(2, -1, -1)]
    [InlineData(2, 5, 0)]
    [InlineData(2, 6, 1)]
    [InlineData(2, 10, 1)]
    [InlineData(2, 11, 2)]
    [InlineData(2, 15, 2)]
    [InlineData(2, 16, 3)]
    [InlineData(2, 21, 3)]
    public void LastLevelPlayed_ShowsThePageHoldingTheReachedLevel_AndHidesTheOthers(int world, int stored, int page)
    {
        var run = StartMenu(stored >= 0 ? new[] { (Keys[world], stored) } : Array.Empty<(string, int)>());
        // Every page is switched on first, so a page that ends up hidden was hidden by the call.
        for (int p = 0; p < PageEnds[world].Length; p++) run.Obj($"W{world}P{p}").SetActive(true);

        Controller(run).LastLevelPlayed(world);

        var shown = Enumerable.Range(0, PageEnds[world].Length).Where(p => run.Active($"W{world}P{p}")).ToArray();
        // Comparing the whole list also catches a second page left open.
        Assert.Equal(page < 0 ? Array.Empty<int>() : new[] { page }, shown);
    }

    [Fact]
    public void LastLevelPlayed_AndChangeSkybox_IgnoreAnUnknownWorld()
    {
        var run = StartMenu(("cemeteryLevelAt", 9));
        // Progress 9 belongs on page 1, so showing page 2 makes it visible if an unknown world
        // were treated as world 0.
        run.Obj("W0P2").SetActive(true);
        var menu = Controller(run);
        menu.LastLevelPlayed(3);
        menu.LastLevelPlayed(-1);
        Assert.True(run.Active("W0P2"));

        string before = run.Rt.Rendering.Sky;
        menu.ChangeSkybox(3);
        Assert.Equal(before, run.Rt.Rendering.Sky);
        // Each sky is read right after its own change, before the next call replaces it.
        string[] skies = Enumerable.Range(0, 3).Select(w => { menu.ChangeSkybox(w); return run.Rt.Rendering.Sky; }).ToArray();
        Assert.Equal(new[] { "cemetery", "desert", "snake" }, skies);
    }

    [Fact]
    public void ALevelButton_LoadsItsLevelThroughTheFade_AndTheQuitButtonHidesAndShows()
    {
        var run = StartMenu();
        var menu = Controller(run);
        menu.DisableQuitButton();
        Assert.False(run.Active("QuitButton"));
        menu.EnableQuitButton();
        Assert.True(run.Active("QuitButton"));

        // The page starts hidden, so it is shown before its buttons are pressed.
        run.Obj("W0P0").SetActive(true);
        Assert.True(run.Press("W0L1"));
        Assert.False(run.Press("W0L2")); // above the reached level
        // After 15 frames the menu is still the active scene; two more make the 17 of FadeFrames,
        // and Level1 is loaded.
        run.Frames(ShellRun.FadeFrames - 2);
        Assert.Equal(0, run.Rt.ActiveScene);
        run.Frames(2);
        Assert.Equal(1, run.Rt.ActiveScene);
    }

    [Fact]
    public void TheCode_IsDrawnOnceAfterTheGameIsComplete_AndShownUnchangedAfterwards()
    {
        var notDone = StartMenu();
        // Without "gameComplete" the label stays empty and no key is created.
        notDone.Obj("Code").SetActive(true);
        Assert.Equal("", notDone.Obj("Label").GetComponent<UiText>()!.text);
        Assert.False(notDone.Rt.Prefs.HasKey("code"));

        var run = StartMenu(("gameComplete", 1));
        var label = run.Obj("Label").GetComponent<UiText>()!;
        run.Obj("Code").SetActive(true);
        // The default of 0 lies outside the range checked next, so a code that was never stored
        // fails there.
        int code = run.Rt.Prefs.GetInt("code", 0);
        Assert.InRange(code, 10000, 99999);
        Assert.Equal(code.ToString(), label.text);

        // Emptied by hand, so the text can only return if showing the object writes it again.
        label.text = "";
        run.Obj("Code").SetActive(false);
        run.Obj("Code").SetActive(true);
        Assert.Equal(code.ToString(), label.text);
        // One log line means the code was stored once and reused on the second showing.
        Assert.Single(run.Rt.Events.Lines, l => l.StartsWith("pref code "));

        // A code already stored before the start is shown as it is, not drawn anew.
        var kept = StartMenu(("gameComplete", 1), ("code", 12345));
        kept.Obj("Code").SetActive(true);
        Assert.Equal("12345", kept.Obj("Label").GetComponent<UiText>()!.text);
    }
}
