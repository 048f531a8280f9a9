using System.Collections;
using Tiltstone.Game.Audio;
using Tiltstone.Game.Dialogues;
using Tiltstone.Game.Input;
using Tiltstone.Game.Level;
using Tiltstone.Platform;
using Tiltstone.Platform.Animation;
using Tiltstone.Platform.Input;
using Tiltstone.Platform.Rendering;
using Tiltstone.Platform.Ui;

namespace Tiltstone.Game.Shell;

/// <summary>
/// The persistent interface object "InterfaceUI": becomes the single instance, fades between scenes,
/// starts play, pauses and resumes, goes home and quits, and tidies up after every scene load. The
/// settings menu's operations (control mode, calibration, light, erasing all data) live here too.
/// </summary>
public sealed class Interface : Component
{
    /// <summary>Dialogues put in place of a level's opening dialogue after repeated deaths; at least one.</summary>
    public Dialogue[] deathDialogues = [];
    public SceneObject? resetButton;
    public AnimationController? circleAnim;
    public SceneObject? quitButton;
    public SceneObject? homeButton;
    public SceneObject? touchPad;
    public SceneObject? raycastBlocker;
    public SceneObject? charactersSelectionButton;
    public SceneObject? playButton;
    public SceneObject? interfaceLight;
    public DialogueManager dialogueManager = null!;
    /// <summary>True while a dialogue holds the game paused.</summary>
    public bool inDialogue;
    public SceneObject? mainPanel;
    public SceneObject? introPanel;
    public SceneObject? world1Panel, world2Panel, world3Panel, finalPanel, ratingPanel;

    private SoundManager? soundManagerScript;
    private SimpleTouchPad? touchPadScript;
    private int previousScene;
    private bool firstLoad;
    private bool inSettings;
    private int deathCount;
    private int countToRate;
    // Gathered afresh by every language change.
    private List<SceneObject> textMeshes = new(), texts = new(), dialogues = new();
    private SceneObject? endingTrigger;

    /// <summary>Physics step length at time scale 1, seconds.</summary>
    private const float BaseStep = 0.01f;

    /// <summary>Seconds of game time the fade covers before the next scene loads.</summary>
    private const float FadeSeconds = 1f;

    /// <summary>Control mode: 1 tilts by the device's accelerometer, 0 by the on-screen touch pad.</summary>
    private const string ControlModeKey = "accelerometerSettings";

    /// <summary>Language buttons of the settings menu, by language number.</summary>
    private static readonly string[] LanguageButtons = { "English", "French", "Spanish", "German" };

    public int DeathCount => deathCount;
    public int CountToRate => countToRate;
    public int PreviousScene => previousScene;
    public bool InSettings => inSettings;

    protected override void OnCreate()
    {
        if (Runtime.FindAllWithTag("Interface").Count > 1) Runtime.Remove(Object);
        Runtime.KeepAcrossLoads(Object);
        soundManagerScript = FindWithTag("SoundManager")?.GetComponent<SoundManager>();
        firstLoad = true;
        ControlSelection();
        LanguageSelection();
        previousScene = Runtime.ActiveScene;
        deathCount = 0;
        countToRate = 0;
        if (Prefs.GetInt("firstTime", 0) == 0)
        {
            mainPanel?.SetActive(true);
            introPanel?.SetActive(true);
            Prefs.SetInt("firstTime", 1);
        }
    }

    protected override void OnEnabled() => Runtime.SceneLoaded += OnSceneLoaded;
    protected override void OnDisabled() => Runtime.SceneLoaded -= OnSceneLoaded;

    /// <summary>Fades out and loads the named scene.</summary>
    public void LevelSelection(string name) => StartRoutine(FadeAndLoad(name));

    private IEnumerator FadeAndLoad(string levelName)
    {
        // A level whose scene is not built yet loads nothing; fading first would leave the screen covered and blocked.
        int number = Runtime.Scenes.NumberOf(levelName);
        if (number < 0 || Runtime.Scenes.NameOf(number) == null)
        {
            Runtime.Log.WarnOnce($"{levelName} is not built yet; nothing is loaded");
            yield break;
        }
        if (Runtime.ActiveScene != 0)
        {
            var gm = FindWithTag("GameManager")?.GetComponent<GameManager>();
            if (gm != null) gm.fading = true;
        }
        SetImage(raycastBlocker, true);
        circleAnim?.SetTrigger("out");
        firstLoad = false;
        yield return Wait.Seconds(FadeSeconds);
        if (levelName == "MainMenu")
        {
            homeButton?.SetActive(false);
            playButton?.SetActive(false);
            quitButton?.SetActive(true);
            SetLight(true);
            soundManagerScript?.StopSfx();
            if (soundManagerScript != null) soundManagerScript.isPlaying = false;
            deathCount = 0;
        }
        else
        {
            if (soundManagerScript != null) soundManagerScript.isPlaying = false;
            homeButton?.SetActive(true);
            // Still in the scene being left: in touch-pad mode, leaving the menu keeps the pad hidden until the level has loaded.
            TouchPadSettings();
            SetLight(false);
        }
        Runtime.LoadScene(levelName);
    }

    public void Home()
    {
        if (!inDialogue) StartRoutine(FadeAndLoad("MainMenu"));
    }

    public void QuitGame() => Runtime.Quit();

    protected override void OnFrame()
    {
        // Enter or Space presses the play button, so a level can be played from the keyboard alone;
        // not while a highlighted button takes those keys, nor while a pop-up covers the play button.
        if (Runtime.Ui.Focus != null) return;
        if (playButton?.GetComponent<UiButton>() is { } play && Runtime.Ui.Reachable(play)
            && (Runtime.Input.ConsumePress(Key.Enter) || Runtime.Input.ConsumePress(Key.Space)))
            play.Press();
    }

    public void Pause()
    {
        Time.TimeScale = 0f;
        Time.StepLength = BaseStep * Time.TimeScale;
    }

    public void Unpause()
    {
        if (inDialogue) return;
        Time.TimeScale = 1f;
        Time.StepLength = BaseStep * Time.TimeScale;
    }

    public void PlayButton()
    {
        if (Runtime.ActiveScene == 0) return;
        dialogueManager.PlayStarted();
        FindWithTag("GameManager")?.GetComponent<GameManager>()?.Play();
        playButton?.SetActive(false);
    }

    /// <summary>The interface's part of finishing a world's last level, before the main menu loads.</summary>
    public void WorldEnded()
    {
        homeButton?.SetActive(false);
        playButton?.SetActive(false);
        quitButton?.SetActive(true);
        SetLight(true);
    }

    private void OnSceneLoaded(int scene, string name)
    {
        _ = name;
        if (circleAnim != null && !firstLoad) circleAnim.SetTrigger("in");
        if (raycastBlocker != null) SetImage(raycastBlocker, false);
        if (soundManagerScript != null)
        {
            soundManagerScript.MusicSelection();
            if (soundManagerScript.sfxSource != null) soundManagerScript.sfxSource.Loop = false;
            soundManagerScript.isSfx = false;
        }
        var selection = charactersSelectionButton?.GetComponent<UiButton>();
        if (selection != null && !selection.interactable) selection.interactable = true;
        if (Runtime.ActiveScene == 0)
        {
            dialogueManager.HideInMenu();
            previousScene = 0;
            resetButton?.SetActive(true);
            // Progress panels and the rating prompt are shown here.
        }
        else
        {
            resetButton?.SetActive(false);
            if (scene == previousScene)
            {
                deathCount++;
                if (deathCount > 4)
                {
                    // Every fifth death in a row, the level's opening words give way to a word of comfort.
                    var players = Runtime.FindAllWithTag("Player");
                    foreach (var obj in Runtime.FindAllWithTag("Dialogue"))
                    {
                        var trigger = obj.GetComponent<DialogueTrigger>()!;
                        if (trigger.dialogue.type != 0) continue;
                        var record = deathDialogues[Random.Range(0, deathDialogues.Length)];
                        record.name = players[^1].Name;
                        trigger.dialogue = record;
                        trigger.inDeathDialogue = true;
                        dialogueManager.dialogueEnded = false;
                    }
                    deathCount = 0;
                }
            }
            else
            {
                dialogueManager.dialogueEnded = false;
                previousScene = scene;
                deathCount = 0;
                // The rating count and prompt are handled here.
            }
        }
        touchPadScript = touchPad?.GetComponent<SimpleTouchPad>();
        if (touchPadScript != null) touchPadScript.touched = false;
        TouchPadSettings();
        // The first camera of the new scene draws the interface canvas.
        var cam = Runtime.FindComponent<Camera>();
        if (cam != null) cam.drawsInterface = true;
    }

    // ---------------------------------------------------------------- settings menu

    /// <summary>Stores the default control mode, the accelerometer, unless a mode is already stored.</summary>
    public void ControlSelection()
    {
        if (Prefs.GetInt(ControlModeKey, 1) == 1) Prefs.SetInt(ControlModeKey, 1);
    }

    /// <summary>The settings menu opens: the game pauses and the choices in force cannot be pressed.</summary>
    public void Settings()
    {
        Pause();
        int mode = Prefs.GetInt(ControlModeKey, 0);
        var accelerometer = MenuButton("Accelerometer");
        var touch = MenuButton("Touch");
        if (mode == 0) { accelerometer.interactable = true; touch.interactable = false; }
        else if (mode == 1) { accelerometer.interactable = false; touch.interactable = true; }
        // Languages are numbered 0 to 3; any other stored value leaves the buttons alone.
        int language = Prefs.GetInt("Language", 0);
        if (language < 0 || language >= LanguageButtons.Length) return;
        for (int i = 0; i < LanguageButtons.Length; i++) MenuButton(LanguageButtons[i]).interactable = i != language;
    }

    /// <summary>Switches to the other control mode; a running level changes its input at once.</summary>
    public void AccelerometerSettings()
    {
        int mode = Prefs.GetInt(ControlModeKey, 0);
        if (mode == 1 || mode == 0)
        {
            Prefs.SetInt(ControlModeKey, mode == 1 ? 0 : 1);
            if (Runtime.ActiveScene != 0) FindObject("Environment")!.GetComponent<Accelerometer>()?.AccelerometerOptions();
        }
        TouchPadSettings();
    }

    /// <summary>The touch pad shows in levels in touch-pad mode only; never in the main menu.</summary>
    public void TouchPadSettings()
    {
        int mode = Prefs.GetInt(ControlModeKey, 0);
        if (mode == 1) touchPad!.SetActive(false);
        else if (mode == 0) touchPad!.SetActive(Runtime.ActiveScene != 0);
    }

    /// <summary>In a level, the device's attitude right now becomes the neutral tilt.</summary>
    public void CalibrateBackToGame()
    {
        if (Runtime.ActiveScene == 0) return;
        FindObject("Environment")!.GetComponent<Accelerometer>()?.CalibrateAccelerometer();
    }

    /// <summary>In a level, swaps the level's own light and the interface's light; once to open the menu, once to close it.</summary>
    public void LightSettings()
    {
        if (Runtime.ActiveScene == 0) return;
        var levelLight = FindWithTag("Light")!.GetComponent<Light>()!;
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

    /// <summary>Erases every stored preference and ends the game; the next launch is a first launch.</summary>
    public void DeleteSavedData()
    {
        Prefs.DeleteAll();
        Runtime.Quit();
    }

    // ---------------------------------------------------------------- languages

    /// <summary>On the first launch only, the language is taken from the system's; the player's choice is kept after that.</summary>
    public void LanguageSelection()
    {
        if (Prefs.GetInt(Languages.ChosenKey, 0) != 0) return;
        Prefs.SetInt(Languages.Key, Languages.FromSystemLanguage(Runtime.Input.SystemLanguage));
        Prefs.SetInt(Languages.ChosenKey, 1);
    }

    /// <summary>A language button: stores the language and turns every visible label and dialogue to it at once.</summary>
    public void ChangeLanguage(int languageNumber)
    {
        textMeshes = Runtime.FindAllWithTag("TextMesh");
        texts = Runtime.FindAllWithTag("Text");
        dialogues = Runtime.FindAllWithTag("Dialogue");
        endingTrigger = FindWithTag("EndingTrigger");
        if (languageNumber == Prefs.GetInt(Languages.Key, 0)) return;
        // The buttons only offer 0 to 3.
        Prefs.SetInt(Languages.Key, languageNumber);
        Settings();
        foreach (var o in textMeshes) o.GetComponent<TextMeshEditor>()!.LanguageUpdate();
        foreach (var o in texts) o.GetComponent<TextEditor>()!.LanguageUpdate();
        foreach (var o in dialogues) o.GetComponent<DialogueTrigger>()!.LanguageUpdate();
        // Only while its ending dialogue holds the game: showing it earlier would end the level
        // before the cage is reached, and showing it after it is over would run its ending twice.
        if (endingTrigger != null && inDialogue) endingTrigger.GetComponent<EndingTrigger>()!.LanguageUpdate();
    }

    private UiButton MenuButton(string name) => FindObject(name)!.GetComponent<UiButton>()!;

    private static void SetImage(SceneObject? obj, bool enabled)
    {
        var img = obj?.GetComponent<UiImage>();
        if (img != null) img.Enabled = enabled;
    }

    private void SetLight(bool on)
    {
        var light = interfaceLight?.GetComponent<Light>();
        if (light != null) light.Enabled = on;
    }
}
