using Tiltstone.Game.Shell;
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
    private Interface interfaceScript = null!;
    private int cemeteryLevelAt;
    private int desertTempleLevelAt;
    private int snakeTempleLevelAt;

    /// <summary>Reaching this level of world 1 opens worlds 2 and 3.</summary>
    private const int OpensOtherWorlds = 11;

    private static readonly Color Invisible = new(1f, 1f, 1f, 0f);

    protected override void OnSceneStart()
    {
        quitButton = FindObject("QuitButton")!;
        interfaceScript = FindObject("InterfaceUI")!.GetComponent<Interface>()!;
        // Level 1 of world 1 is always open.
        cemeteryLevelAt = Prefs.GetInt("cemeteryLevelAt", 1);
        if (cemeteryLevelAt >= OpensOtherWorlds)
        {
            // Writing back what is read creates an absent key as 1 and leaves a stored value as it is.
            Prefs.SetInt("desertTempleLevelAt", Prefs.GetInt("desertTempleLevelAt", 1));
            Prefs.SetInt("snakeTempleLevelAt", Prefs.GetInt("snakeTempleLevelAt", 1));
        }
        desertTempleLevelAt = Prefs.GetInt("desertTempleLevelAt", 0);
        snakeTempleLevelAt = Prefs.GetInt("snakeTempleLevelAt", 0);
        LockAbove(cemeteryLevelButtons, cemeteryLevelAt);
        LockAbove(desertTempleLevelButtons, desertTempleLevelAt);
        LockAbove(snakeTempleLevelButtons, snakeTempleLevelAt);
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
        if (world < 0 || world > 2) return;
        Runtime.Rendering.Sky = skyboxes[world];
    }

    /// <summary>Shows the page that holds the world's reached level and hides the world's other pages.</summary>
    public void LastLevelPlayed(int world)
    {
        switch (world)
        {
            case 0:
            {
                int at = Prefs.GetInt("cemeteryLevelAt", 0);
                ShowPage(cemeteryLevelPanels, at < 8 ? 0 : at <= 14 ? 1 : 2);
                break;
            }
            case 1:
            {
                int at = Prefs.GetInt("desertTempleLevelAt", 0);
                // A world that is not open shows no page at all.
                ShowPage(desertTempleLevelPanels, at <= 0 ? -1 : at <= 7 ? 0 : at <= 12 ? 1 : at <= 17 ? 2 : at <= 23 ? 3 : 4);
                break;
            }
            case 2:
            {
                int at = Prefs.GetInt("snakeTempleLevelAt", 0);
                ShowPage(snakeTempleLevelPanels, at <= 0 ? -1 : at <= 5 ? 0 : at <= 10 ? 1 : at <= 15 ? 2 : 3);
                break;
            }
        }
    }

    private static void ShowPage(SceneObject[] pages, int shown)
    {
        for (int i = 0; i < pages.Length; i++) pages[i].SetActive(i == shown);
    }

    public void DisableQuitButton() => quitButton.SetActive(false);

    public void EnableQuitButton() => quitButton.SetActive(true);
}
