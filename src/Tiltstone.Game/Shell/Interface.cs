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
public sealed partial class Interface : Component, IShell
{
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
    bool IShell.InDialogue { get => inDialogue; set => inDialogue = value; }
    public SceneObject? mainPanel;
    public SceneObject? introPanel;

    private SoundManager? soundManagerScript;
    private SimpleTouchPad? touchPadScript;
    private int previousScene;
    private bool firstLoad;
    /// <summary>Physics step length at time scale 1, seconds.</summary>
    private const float BaseStep = 0.01f;

    /// <summary>Seconds of game time the fade covers before the next scene loads.</summary>
    private const float FadeSeconds = 1f;

    public int PreviousScene => previousScene;

    protected override void OnCreate()
    {
        if (Runtime.FindAllWithTag(Tags.Interface).Count > 1) Runtime.Remove(Object);
        Runtime.KeepAcrossLoads(Object);
        soundManagerScript = FindWithTag(Tags.SoundManager)?.GetComponent<SoundManager>();
        firstLoad = true;
        ControlSelection();
        LanguageSelection();
        previousScene = Runtime.ActiveScene;
        deathCount = 0;
        countToRate = 0;
        if (Prefs.GetInt(PrefKeys.FirstTime, 0) == 0)
        {
            mainPanel?.SetActive(true);
            introPanel?.SetActive(true);
            Prefs.SetInt(PrefKeys.FirstTime, 1);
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
            var gm = FindWithTag(Tags.GameManager)?.GetComponent<GameManager>();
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
        // Reachable walks the whole interface: asked only when one of the keys was pressed.
        if (!(Runtime.Input.WasPressed(Key.Enter) || Runtime.Input.WasPressed(Key.Space))) return;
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
        FindWithTag(Tags.GameManager)?.GetComponent<GameManager>()?.Play();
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
        bool launch = firstLoad;
        // Only the scene the game starts in comes up without a fade: every later load follows a
        // fade-out, the interface's own or the level's (a death or an exit in the first level played).
        firstLoad = false;
        if (circleAnim != null && !launch) circleAnim.SetTrigger("in");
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
            ShowCelebrations();
        }
        else
        {
            resetButton?.SetActive(false);
            if (scene == previousScene)
            {
                DeathInARow();
            }
            else
            {
                dialogueManager.dialogueEnded = false;
                previousScene = scene;
                deathCount = 0;
                CountNewLevel();
            }
        }
        // A run started in a level (--level N) shows what arriving there from the menu shows.
        if (launch && Runtime.ActiveScene != 0)
        {
            homeButton?.SetActive(true);
            quitButton?.SetActive(false);
            SetLight(false);
        }
        touchPadScript = touchPad?.GetComponent<SimpleTouchPad>();
        if (touchPadScript != null) touchPadScript.touched = false;
        TouchPadSettings();
        // The first camera of the new scene draws the interface canvas.
        var cam = Runtime.FindComponent<Camera>();
        if (cam != null) cam.drawsInterface = true;
    }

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
