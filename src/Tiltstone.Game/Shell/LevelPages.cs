using System.Globalization;
using System.Numerics;
using Tiltstone.Game.Level;
using Tiltstone.Platform;
using Tiltstone.Platform.Content;
using Tiltstone.Platform.Rendering;
using Tiltstone.Platform.Ui;

namespace Tiltstone.Game.Shell;

/// <summary>
/// Builds one world's level pages of the main menu from the world table when the menu scene is built:
/// a page per range of the table, a button per level ("LevelButton" + scene number, its caption the
/// world's level number, loading "Level" + scene number), arrows between the pages ("World1Page1Next",
/// "World1Page2Prev", …), and hands the buttons and pages to the menu controller. The pages are hidden
/// until the menu shows one.
/// </summary>
public sealed class LevelPages : Component, IContentGenerator
{
    /// <summary>The world's number in the world table: 1, 2 or 3.</summary>
    public int world;
    public MenuUIController menu = null!;
    /// <summary>A level button: a rectangle, an image, a button and the caption's text.</summary>
    public ObjectTemplate buttonTemplate = null!;
    /// <summary>A page arrow: a rectangle, an image, a button and a child "Label" with the caption's text.</summary>
    public ObjectTemplate arrowTemplate = null!;
    /// <summary>Size of a page in pixels of the reference screen, centred on its parent and moved down by pageRaise.</summary>
    public Vector2 pageSize = new(1040, 170);
    public float pageRaise = 25;
    public Color pageColor = Color.Parse("#141a2cc0");
    /// <summary>Side of a level button and the gap between buttons, in pixels.</summary>
    public float buttonSize = 120;
    public float buttonGap = 16;

    public void Generate(ContentPlacer place)
    {
        var w = Worlds.All.FirstOrDefault(x => x.Number == world)
            ?? throw place.Fault($"LevelPages.world: no world {world} in the world table (1 to {Worlds.All.Count})");
        var pages = new SceneObject[w.Pages.Count];
        var buttons = new List<UiButton>(w.LevelCount);
        for (int p = 0; p < w.Pages.Count; p++)
        {
            var range = w.Pages[p];
            var page = place.Create($"World{w.Number}Page{p + 1}", Object, active: false);
            page.AddComponent(new UiRect
            {
                anchorMin = new Vector2(0.5f, 0.5f), anchorMax = new Vector2(0.5f, 0.5f),
                offsetMin = new Vector2(-pageSize.X / 2, -pageSize.Y / 2 + pageRaise), offsetMax = new Vector2(pageSize.X / 2, pageSize.Y / 2 + pageRaise),
            });
            page.AddComponent(new UiImage { picture = "rounded", color = pageColor, receivesTouches = false });
            pages[p] = page;

            int count = range.LastLevel - range.FirstLevel + 1;
            float step = buttonSize + buttonGap;
            float left = (pageSize.X - (count * step - buttonGap)) / 2;
            float top = (pageSize.Y - buttonSize) / 2;
            for (int i = 0; i < count; i++)
            {
                int level = range.FirstLevel + i, scene = w.SceneOf(level);
                var b = place.Place(buttonTemplate, page, $"LevelButton{scene}");
                var rect = Need<UiRect>(place, b);
                rect.offsetMin = new Vector2(left + i * step, top);
                rect.offsetMax = rect.offsetMin + new Vector2(buttonSize, buttonSize);
                Need<UiText>(place, b).text = level.ToString(CultureInfo.InvariantCulture);
                var button = Need<UiButton>(place, b);
                button.onClick.Add(new ButtonAction { target = menu.Object, component = nameof(MenuUIController), method = nameof(MenuUIController.LoadLevel), argument = Worlds.SceneName(scene) });
                buttons.Add(button);
            }
        }
        for (int p = 0; p < pages.Length; p++)
        {
            if (p > 0) Arrow(place, pages[p], pages[p - 1], "Prev", "‹", anchorX: 0, fromX: -80, toX: -8);
            if (p + 1 < pages.Length) Arrow(place, pages[p], pages[p + 1], "Next", "›", anchorX: 1, fromX: 8, toX: 80);
        }
        menu.SetControls(w, buttons.ToArray(), pages);
    }

    private void Arrow(ContentPlacer place, SceneObject page, SceneObject to, string which, string caption, float anchorX, float fromX, float toX)
    {
        var a = place.Place(arrowTemplate, page, page.Name + which);
        var rect = Need<UiRect>(place, a);
        (rect.anchorMin, rect.anchorMax) = (new Vector2(anchorX, 0.5f), new Vector2(anchorX, 0.5f));
        (rect.offsetMin, rect.offsetMax) = (new Vector2(fromX, -36), new Vector2(toX, 36));
        var closer = a.AddComponent(new PanelCloser { panel = page });
        var opener = a.AddComponent(new PanelOpener { panel = to });
        var button = Need<UiButton>(place, a);
        button.onClick.Add(new ButtonAction { target = a, component = nameof(PanelCloser), method = nameof(PanelCloser.Close) });
        button.onClick.Add(new ButtonAction { target = a, component = nameof(PanelOpener), method = nameof(PanelOpener.Open) });
        if (a.GetComponentInChildren<UiText>(includeInactive: true) is { } label) label.text = caption;
    }

    private static T Need<T>(ContentPlacer place, SceneObject o) where T : Component =>
        o.GetComponent<T>() ?? throw place.Fault($"LevelPages: the template of \"{o.Name}\" has no {typeof(T).Name}");
}
