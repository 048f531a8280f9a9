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
/// starts play, pauses and resumes, goes home and quits, and tidies up after every scene load.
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
    private int deathCount;
    private int countToRate;

    /// <summary>Physics step length at time scale 1, seconds.</summary>
    private const float BaseStep = 0.01f;

    /// <summary>Seconds of game time the fade covers before the next scene loads.</summary>
    private const float FadeSeconds = 1f;

    public int DeathCount => deathCount;
    public int CountToRate => countToRate;
    public int PreviousScene => previousScene;

    protected override void OnCreate()
    {
        if (Runtime.FindAllWithTag("Interface").Count > 1) Runtime.Remove(Object);
        Runtime.KeepAcrossLoads(Object);
        soundManagerScript = FindWithTag("SoundManager")?.GetComponent<SoundManager>();
        firstLoad = true;
        // The stored control mode's default and the first-launch language are set here by the settings and language code.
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
            // The touch pad is shown or hidden here by control mode.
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
        // Enter or Space presses the play button, so a level can be played from the keyboard alone.
        if (playButton != null && playButton.ActiveInHierarchy
            && (Runtime.Input.ConsumePress(Key.Enter) || Runtime.Input.ConsumePress(Key.Space)))
            playButton.GetComponent<UiButton>()?.Press();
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
        // The touch pad is shown or hidden here by control mode.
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
