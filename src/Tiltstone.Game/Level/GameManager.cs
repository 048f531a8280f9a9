using System.Collections;
using Tiltstone.Game.Audio;
using Tiltstone.Game.Input;
using Tiltstone.Platform;
using Tiltstone.Platform.Animation;
using Tiltstone.Platform.Ui;

namespace Tiltstone.Game.Level;

/// <summary>
/// Runs one level attempt: switches the tilt on at play, and ends the attempt either by death (fade out,
/// reload the scene) or at the exit (fade out, store the world's progress, load the next scene).
/// </summary>
public sealed class GameManager : Component
{
    public int nextLevel;
    public bool fading;
    private SceneObject charactersSelectionButton = null!;
    private SceneObject circleFade = null!;
    private AnimationController circleAnim = null!;
    private SceneObject raycastBlocker = null!;
    private SceneObject environment = null!;
    private SceneObject soundManager = null!;
    private Accelerometer accelerometerScript = null!;
    private SoundManager soundManagerScript = null!;
    private float timer;
    private readonly float fadeDuration = 1f;
    public bool playerDead;
    public bool playerAtExit;

    // Each outcome is reported once per attempt, however many frames its flag stays set.
    private bool deathReported;
    private bool exitReported;

    protected override void OnSceneStart()
    {
        charactersSelectionButton = RequireObject("CharactersSelectionButton");
        nextLevel = Runtime.ActiveScene + 1;
        circleFade = RequireObject("FadeCircle");
        circleAnim = Require<AnimationController>(circleFade, "the fade circle");
        raycastBlocker = RequireObject("RaycastBlocker");
        environment = RequireObject("Environment");
        accelerometerScript = Require<Accelerometer>(environment, "the board");
        soundManager = RequireWithTag(Tags.SoundManager);
        soundManagerScript = Require<SoundManager>(soundManager, $"the object tagged \"{Tags.SoundManager}\"");
    }

    /// <summary>Starts play: tilt on, music on, the device's attitude now counts as level.</summary>
    public void Play()
    {
        accelerometerScript.Enabled = true;
        soundManagerScript.PlayMusic();
        accelerometerScript.CalibrateAccelerometer();
        // The character selection must not open during play; the shell re-enables it on the next load.
        charactersSelectionButton.GetComponent<UiButton>()!.interactable = false;
        // The symbol sequence of its level begins with play, so the first symbol is not missed behind the words.
        if (Runtime.ActiveScene == SymbolSequenceScene) FindComponent<ISymbolChallenge>()?.StartChallenge();
    }

    /// <summary>The level whose symbol sequence starts with play.</summary>
    public const int SymbolSequenceScene = 40;

    /// <summary>
    /// Freezes the tilt, waits, then reports the death. Runs on whichever object the caller starts it
    /// on, so the caller decides what may cut it short.
    /// </summary>
    public IEnumerator DeathDelay(float delay)
    {
        accelerometerScript.Enabled = false;
        yield return Wait.Seconds(delay);
        playerDead = true;
    }

    /// <summary>An explosion's death runs here, so it survives the explosive deactivating itself.</summary>
    public void Explosion() => StartRoutine(DeathDelay(0.5f));

    protected override void OnFrame()
    {
        if (playerDead)
        {
            if (!deathReported) { deathReported = true; Runtime.Events.Emit("player-dead"); }
            FadeOut();
            timer += Time.DeltaTime;
            if (timer > fadeDuration)
            {
                soundManagerScript.StopSfx();
                Runtime.LoadScene(Runtime.ActiveScene);
            }
        }
        if (playerAtExit)
        {
            if (!exitReported) { exitReported = true; Runtime.Events.Emit("player-at-exit"); }
            FadeOut();
            EndLevel();
        }
    }

    /// <summary>Starts the fade-out unless it is already running, whoever started it.</summary>
    private void FadeOut()
    {
        if (fading) return;
        circleAnim.SetTrigger("out");
        raycastBlocker.GetComponent<UiImage>()!.Enabled = true;
        fading = true;
    }

    private void EndLevel()
    {
        timer += Time.DeltaTime;
        if (timer <= fadeDuration) return;

        int scene = Runtime.ActiveScene;
        var world = Worlds.OfScene(scene);
        if (world != null && scene == world.LastScene)
        {
            // A finished world is stored as such even over a larger stored value.
            Prefs.SetInt(world.ProgressKey, world.LevelOf(nextLevel));
            BackToMenu();
            return;
        }

        if (world != null) RaiseProgress(world.ProgressKey, world.LevelOf(nextLevel));
        soundManagerScript.StopSfx();
        // The last level built so far ends as a world does: the progress is stored, and the player
        // goes back to the menu rather than waiting in the dark for a level that is not there.
        if (!Runtime.LoadScene(nextLevel)) BackToMenu();
    }

    private void BackToMenu()
    {
        // The interface's home, play and quit buttons and its light are set for the main menu.
        FindComponent<IShell>()?.WorldEnded();
        soundManagerScript.isPlaying = false; // the menu's music starts afresh
        Runtime.LoadScene(Worlds.MainMenuScene);
    }

    /// <summary>Replaying an earlier level never lowers the reached level.</summary>
    private void RaiseProgress(string key, int level)
    {
        if (Prefs.GetInt(key, 0) < level) Prefs.SetInt(key, level);
    }
}
