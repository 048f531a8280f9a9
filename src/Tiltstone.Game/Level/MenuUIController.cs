using Tiltstone.Platform;
using Tiltstone.Platform.Rendering;
using Tiltstone.Platform.Ui;

namespace Tiltstone.Game.Level;

/// <summary>
/// The main menu's world and level choice: opens worlds 2 and 3 once level 11 of world 1 is reached,
/// disables the level buttons above each world's reached level, switches the sky per world, shows the
/// page of the last level played, hides and shows the quit button, and loads the chosen level.
/// </summary>
public sealed class MenuUIController : Component
{
    /// <summary>Sky names for worlds 1, 2 and 3.</summary>
    public string[] skyboxes = Array.Empty<string>();
    public UiButton[] cemeteryLevelButtons = Array.Empty<UiButton>();
    public SceneObject[] cemeteryLevelPanels = Array.Empty<SceneObject>();
    public UiButton[] desertTempleLevelButtons = Array.Empty<UiButton>();
    public SceneObject[] desertTempleLevelPanels = Array.Empty<SceneObject>();
    public UiButton[] snakeTempleLevelButtons = Array.Empty<UiButton>();
    public SceneObject[] snakeTempleLevelPanels = Array.Empty<SceneObject>();
    private SceneObject quitButton = null!;
    private IShell interfaceScript = null!;
    private int cemeteryLevelAt;
    private int desertTempleLevelAt;
    private int snakeTempleLevelAt;

    private static readonly Color Invisible = new(1f, 1f, 1f, 0f);

    /// <summary>The level buttons and pages of a world, from the fields the menu scene fills.</summary>
    public (UiButton[] Buttons, SceneObject[] Pages) Controls(World world) => world.Number switch
    {
        1 => (cemeteryLevelButtons, cemeteryLevelPanels),
        2 => (desertTempleLevelButtons, desertTempleLevelPanels),
        _ => (snakeTempleLevelButtons, snakeTempleLevelPanels),
    };

    /// <summary>Hands over a world's level buttons (level 1 first) and pages, as the menu's page builder makes them.</summary>
    public void SetControls(World world, UiButton[] buttons, SceneObject[] pages)
    {
        switch (world.Number)
        {
            case 1: (cemeteryLevelButtons, cemeteryLevelPanels) = (buttons, pages); break;
            case 2: (desertTempleLevelButtons, desertTempleLevelPanels) = (buttons, pages); break;
            default: (snakeTempleLevelButtons, snakeTempleLevelPanels) = (buttons, pages); break;
        }
    }

    protected override void OnSceneStart()
    {
        quitButton = RequireObject("QuitButton");
        interfaceScript = RequireObject<IShell>("InterfaceUI");
        var first = Worlds.All[0];
        // Level 1 of world 1 is always open.
        cemeteryLevelAt = Prefs.GetInt(first.ProgressKey, 1);
        if (cemeteryLevelAt >= Worlds.OpensOtherWorlds)
        {
            // Writing back what is read creates an absent key as 1 and leaves a stored value as it is.
            foreach (var w in Worlds.All.Skip(1)) Prefs.SetInt(w.ProgressKey, Prefs.GetInt(w.ProgressKey, 1));
        }
        desertTempleLevelAt = Prefs.GetInt(Worlds.All[1].ProgressKey, 0);
        snakeTempleLevelAt = Prefs.GetInt(Worlds.All[2].ProgressKey, 0);
        int[] reached = [cemeteryLevelAt, desertTempleLevelAt, snakeTempleLevelAt];
        foreach (var w in Worlds.All) LockAbove(Controls(w).Buttons, reached[w.Index]);
    }

    /// <summary>Buttons past the reached level cannot be pressed and lose their caption; the rest stay as they are.</summary>
    private static void LockAbove(UiButton[] buttons, int reached)
    {
        for (int i = 0; i < buttons.Length; i++)
        {
            if (i + 1 <= reached) continue;
            buttons[i].interactable = false;
            // Most pages are hidden when the menu starts, so the caption is looked for among inactive children too.
            buttons[i].Object.GetComponentInChildren<UiText>(includeInactive: true)!.color = Invisible;
        }
    }

    /// <summary>Loads the level scene of this name through the interface's fade.</summary>
    public void LoadLevel(string name) => interfaceScript.LevelSelection(name);

    /// <summary>World 0, 1 or 2 takes the sky of world 1, 2 or 3; any other value changes nothing.</summary>
    public void ChangeSkybox(int world)
    {
        if (Worlds.AtIndex(world) is not { } w) return;
        Runtime.Rendering.Sky = skyboxes[w.Index];
    }

    /// <summary>Shows the page that holds the world's reached level and hides the world's other pages.</summary>
    public void LastLevelPlayed(int world)
    {
        if (Worlds.AtIndex(world) is not { } w) return;
        // A world that is not open shows no page at all.
        ShowPage(Controls(w).Pages, w.PageOf(Prefs.GetInt(w.ProgressKey, 0)));
    }

    private static void ShowPage(SceneObject[] pages, int shown)
    {
        for (int i = 0; i < pages.Length; i++) pages[i].SetActive(i == shown);
    }

    public void DisableQuitButton() => quitButton.SetActive(false);

    public void EnableQuitButton() => quitButton.SetActive(true);
}
