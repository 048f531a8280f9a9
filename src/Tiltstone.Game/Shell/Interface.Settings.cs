using Tiltstone.Game.Input;
using Tiltstone.Platform;
using Tiltstone.Platform.Rendering;
using Tiltstone.Platform.Ui;

namespace Tiltstone.Game.Shell;

// The settings menu: control mode, calibration, the light swap and erasing all data.
public sealed partial class Interface
{
    private bool inSettings;

    public bool InSettings => inSettings;

    /// <summary>
    /// Stores the default control mode, the accelerometer, unless a mode is already stored. A stored mode
    /// that is neither (a damaged or hand-edited file) counts as none: left alone, it would leave the board
    /// unable to tilt and no settings button able to change that.
    /// </summary>
    public void ControlSelection()
    {
        if (Prefs.GetInt(PrefKeys.ControlMode, 1, 0, 1) == 1) Prefs.SetInt(PrefKeys.ControlMode, 1);
    }

    /// <summary>The settings menu opens: the game pauses and the choices in force cannot be pressed.</summary>
    public void Settings()
    {
        Pause();
        int mode = Prefs.GetInt(PrefKeys.ControlMode, 0);
        var accelerometer = MenuButton("Accelerometer");
        var touch = MenuButton("Touch");
        if (mode == 0) { accelerometer.interactable = true; touch.interactable = false; }
        else if (mode == 1) { accelerometer.interactable = false; touch.interactable = true; }
        // Languages are numbered 0 to 3; any other stored value leaves the buttons alone.
        int language = Prefs.GetInt(PrefKeys.Language, 0);
        if (language < 0 || language >= Languages.All.Count) return;
        foreach (var l in Languages.All) MenuButton(l.Name).interactable = l.Number != language;
    }

    /// <summary>Switches to the other control mode; a running level changes its input at once.</summary>
    public void AccelerometerSettings()
    {
        int mode = Prefs.GetInt(PrefKeys.ControlMode, 0);
        if (mode == 1 || mode == 0)
        {
            Prefs.SetInt(PrefKeys.ControlMode, mode == 1 ? 0 : 1);
            if (Runtime.ActiveScene != 0) RequireObject("Environment").GetComponent<Accelerometer>()?.AccelerometerOptions();
        }
        TouchPadSettings();
    }

    /// <summary>The touch pad shows in levels in touch-pad mode only; never in the main menu.</summary>
    public void TouchPadSettings()
    {
        int mode = Prefs.GetInt(PrefKeys.ControlMode, 0);
        if (mode == 1) touchPad!.SetActive(false);
        else if (mode == 0) touchPad!.SetActive(Runtime.ActiveScene != 0);
    }

    /// <summary>In a level, the device's attitude right now becomes the neutral tilt.</summary>
    public void CalibrateBackToGame()
    {
        if (Runtime.ActiveScene == 0) return;
        RequireObject("Environment").GetComponent<Accelerometer>()?.CalibrateAccelerometer();
    }

    /// <summary>In a level, swaps the level's own light and the interface's light; once to open the menu, once to close it.</summary>
    public void LightSettings()
    {
        if (Runtime.ActiveScene == 0) return;
        var levelLight = RequireWithTag<Light>(Tags.Light);
        if (!inSettings)
        {
            levelLight.Enabled = false;
            SetLight(true);
            inSettings = true;
        }
        else
        {
            levelLight.Enabled = true;
            SetLight(false);
            inSettings = false;
        }
    }

    /// <summary>
    /// The settings' Light button: while the menu is open over a level, shows the board under its own
    /// light or under the menu's. It leaves the menu's light state alone, so closing the menu gives
    /// the board its own light back however often it was pressed.
    /// </summary>
    public void SwapLights()
    {
        if (Runtime.ActiveScene == 0 || !inSettings) return;
        var levelLight = RequireWithTag<Light>(Tags.Light);
        levelLight.Enabled = !levelLight.Enabled;
        SetLight(!levelLight.Enabled);
    }

    /// <summary>Whether the board is lit by its own light: what the settings' Light button shows.</summary>
    public bool BoardLightOn => Runtime.ActiveScene != 0 && FindWithTag(Tags.Light)?.GetComponent<Light>()?.Enabled == true;

    /// <summary>Erases every stored preference and ends the game; the next launch is a first launch.</summary>
    public void DeleteSavedData()
    {
        Prefs.DeleteAll();
        Runtime.Quit();
    }

    private UiButton MenuButton(string name) => RequireObject<UiButton>(name);
}
