using System.Numerics;
using System.Reflection;
using Tiltstone.Game.Audio;
using Tiltstone.Game.Dialogues;
using Tiltstone.Game.Input;
using Tiltstone.Game.Level;
using Tiltstone.Game.Shell;
using Tiltstone.Platform.Animation;
using Tiltstone.Platform.Audio;
using Tiltstone.Platform.Input;
using Tiltstone.Platform.Physics;
using Tiltstone.Platform.Storage;
using Tiltstone.Platform.Ui;
using Tiltstone.Platform;

namespace Tiltstone.Game.Tests;

/// <summary>Calls a component's protected engine hooks, for callbacks the tests raise by hand.</summary>
internal static class Hooks
{
    public static void TriggerEnter(Component component, Collider other) => Invoke(component, "OnTriggerEnter", other);
    public static void TriggerExit(Component component, Collider other) => Invoke(component, "OnTriggerExit", other);
    public static void TriggerStay(Component component, Collider other) => Invoke(component, "OnTriggerStay", other);
    public static void ContactBegin(Component component, Collider other) =>
        Invoke(component, "OnContactBegin", new Contact(other, other, other.Object.Position, System.Numerics.Vector3.UnitY));

    private static void Invoke(Component component, string hook, params object[] args) =>
        typeof(Component).GetMethod(hook, BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(component, args);
}

/// <summary>
/// A run of the game over fixture scenes: 0 is an empty main menu, 1 to 70 are levels holding the
/// objects the game manager needs. The sound manager of the first scene persists, as in the game.
/// </summary>
internal sealed class LevelRun
{
    /// <summary>Frame length used throughout: a power of two, so that sums of frames are exact.</summary>
    public const float Step = 1f / 16f;

    public static readonly string[] MusicNames = ["Menu", "World1", "World2", "World3"];

    private LevelRun(Runtime rt) => Rt = rt;

    public Runtime Rt { get; }

    /// <summary>Loads <paramref name="scene"/> and runs one frame so that every component has started.</summary>
    /// <param name="shell">Gives every scene, the main menu too, the persistent interface with its dialogue box, and every level a player's character.</param>
    public static LevelRun Start(int scene, Action<Runtime>? extra = null, Action<Preferences>? prefs = null, int sceneCount = 71, bool shell = false)
    {
        var scenes = new CodeScenes(sceneCount).Add(0, "MainMenu", r => { if (shell) BuildInterface(r, shell); });
        for (int n = 1; n < sceneCount; n++)
            scenes.Add(n, "Level" + n, r => { BuildLevel(r, shell); extra?.Invoke(r); });
        var rt = new Runtime(scenes);
        rt.Log.Writer = null;
        prefs?.Invoke(rt.Prefs);
        rt.LoadSceneNow(scene);
        var run = new LevelRun(rt);
        run.Frames(1);
        return run;
    }

    private static void BuildInterface(Runtime r, bool shell)
    {
        var ui = r.CreateObject("InterfaceUI");
        if (shell) BuildShell(r, ui);
        r.CreateObject("CharactersSelectionButton", ui).AddComponent<UiButton>();
        r.CreateObject("FadeCircle", ui).AddComponent(new AnimationController
        {
            parameters = { new() { name = "out", kind = ParameterKind.Trigger }, new() { name = "in", kind = ParameterKind.Trigger } },
        });
        r.CreateObject("RaycastBlocker", ui).AddComponent<UiImage>().Enabled = false;
    }

    private static void BuildLevel(Runtime r, bool shell)
    {
        BuildInterface(r, shell);
        if (shell) r.CreateObject(PlayerName).Tag = "Player";
        // Tilt stays off until play starts.
        r.CreateObject("Environment").AddComponent<Accelerometer>().Enabled = false;

        BuildSoundManager(r);

        var gm = r.CreateObject("GameManager");
        gm.Tag = "GameManager";
        gm.AddComponent<GameManager>();
    }

    /// <summary>The player's character in shell runs; not Dedadi, so that names filled in from it show where they came from.</summary>
    public const string PlayerName = "Zirir";

    /// <summary>The first English sentence of death dialogue <c>i</c> of shell runs.</summary>
    public static string DeathSentence(int i) => $"Ouch, number {i}.";

    /// <summary>The interface as the game has it: buttons, the dialogue box and five death dialogues.</summary>
    private static void BuildShell(Runtime r, SceneObject ui)
    {
        ui.Tag = "Interface";
        var shell = ui.AddComponent<Interface>();
        int placed = 0;
        SceneObject Button(string name, SceneObject target, string component, string method, bool active = true)
        {
            var b = r.CreateObject(name, ui);
            // Each button its own spot on the screen, so that a press can reach it.
            float x = 20 + 140 * placed++;
            b.AddComponent(new UiRect { anchorMin = Vector2.Zero, anchorMax = Vector2.Zero, offsetMin = new(x, 600), offsetMax = new(x + 120, 660) });
            b.AddComponent<UiImage>();
            b.AddComponent<UiButton>().onClick.Add(new ButtonAction { target = target, component = component, method = method });
            b.SetActive(active);
            return b;
        }
        shell.playButton = Button("PlayButton", ui, "Interface", "PlayButton");
        var dm = BuildDialogueBox(r, ui, shell.playButton);
        shell.homeButton = Button("HomeButton", ui, "Interface", "Home", active: false);
        shell.quitButton = Button("QuitButton", ui, "Interface", "QuitGame");
        shell.resetButton = r.CreateObject("ResetButton", ui);
        dm.dialoguePlayButton.AddComponent<UiButton>().onClick.Add(new ButtonAction { target = dm.Object, component = "DialogueManager", method = "PressPlayButton" });
        shell.dialogueManager = dm;
        shell.touchPad = r.CreateObject("TouchPad", ui);
        shell.touchPad.AddComponent<SimpleTouchPad>();
        shell.deathDialogues = Enumerable.Range(0, 5)
            .Select(i => new Dialogue { name = "Someone", type = 0, sentencesEnglish = [DeathSentence(i), "Again!"] }).ToArray();
    }

    /// <summary>The sound manager with its four sources and the four music clips.</summary>
    public static SoundManager BuildSoundManager(Runtime r)
    {
        var sound = r.CreateObject("SoundManager");
        sound.Tag = "SoundManager";
        var sm = sound.AddComponent<SoundManager>();
        sm.musicSource = sound.AddComponent<AudioSource>();
        sm.sfxSource = sound.AddComponent<AudioSource>();
        sm.sfxSource2 = sound.AddComponent<AudioSource>();
        sm.sfxSource3 = sound.AddComponent<AudioSource>();
        sm.musicClips = MusicNames.Select(n => Clip(n, 60f)).ToArray();
        return sm;
    }

    /// <summary>The dialogue box under the interface, hidden, with its name and sentence labels.</summary>
    public static DialogueManager BuildDialogueBox(Runtime r, SceneObject ui, SceneObject playButton)
    {
        var box = r.CreateObject("DialogueBox", ui);
        var dm = box.AddComponent<DialogueManager>();
        dm.playButton = playButton;
        dm.dialogueBox = r.CreateObject("DialoguePanel", box);
        dm.dialogueBox.SetActive(false);
        dm.nameText = r.CreateObject("Name", dm.dialogueBox).AddComponent<UiText>();
        dm.dialogueText = r.CreateObject("Sentence", dm.dialogueBox).AddComponent<UiText>();
        dm.dialoguePlayButton = r.CreateObject("DialoguePlayButton", box);
        dm.dialoguePlayButton.SetActive(false);
        return dm;
    }

    /// <summary>A level's opening dialogue, on an object tagged "Dialogue" as the levels have it.</summary>
    public static DialogueTrigger Opening(Runtime r, Dialogue dialogue, string name = "OpeningDialogue")
    {
        var obj = r.CreateObject(name);
        obj.Tag = "Dialogue";
        var trigger = obj.AddComponent<DialogueTrigger>();
        trigger.dialogue = dialogue;
        return trigger;
    }

    public static AudioClip Clip(string name, float seconds = 10f) => new(name, new float[(int)(seconds * 100)], 100);

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Rt.Frame(Step);
    }

    public GameManager Game => Rt.FindWithTag("GameManager")!.GetComponent<GameManager>()!;
    public SoundManager Sound => Rt.FindWithTag("SoundManager")!.GetComponent<SoundManager>()!;
    public SceneObject Board => Rt.Find("Environment")!;
    public Accelerometer Tilt => Board.GetComponent<Accelerometer>()!;
    public AnimationController Circle => Rt.Find("FadeCircle")!.GetComponent<AnimationController>()!;
    public UiImage Blocker => Rt.Find("RaycastBlocker")!.GetComponent<UiImage>()!;
    public Interface Shell => Rt.FindComponent<Interface>()!;
    public DialogueManager Dialogues => Rt.FindComponent<DialogueManager>()!;

    /// <summary>What the player sees of the dialogue: the box, the play button, the dialogue play button.</summary>
    public (bool Box, bool Play, bool DialoguePlay) Shown =>
        (Dialogues.dialogueBox.ActiveSelf, Dialogues.playButton.ActiveSelf, Dialogues.dialoguePlayButton.ActiveSelf);

    /// <summary>Presses a key for the next frame and runs that frame.</summary>
    public void Press(Key key)
    {
        Rt.Input.PressKey(key);
        Rt.Input.ReleaseKey(key);
        Frames(1);
    }

    /// <summary>Kills the player's character and runs until the level has been loaded again.</summary>
    public void Die()
    {
        int loads = Loads;
        Game.playerDead = true;
        for (int i = 0; Loads == loads; i++)
        {
            if (i > 100) throw new InvalidOperationException("the level was not loaded again after a death");
            Frames(1);
        }
        Frames(1);
    }
    public List<(double Time, string Clip, string Source)> Played => ((HeadlessAudioBackend)Rt.Audio.Backend).Played;

    public int Count(string line) => Rt.Events.Lines.Count(l => l == line);
    public int Loads => Rt.Events.Lines.Count(l => l.StartsWith("scene-loaded ", StringComparison.Ordinal));

    /// <summary>A character body (tag "Player") or any other body, with a collider to enter volumes with.</summary>
    public Collider Body(string name, string tag = "Untagged")
    {
        var obj = Rt.CreateObject(name);
        obj.Tag = tag;
        obj.AddComponent<RigidBody>();
        return obj.AddComponent<SphereCollider>();
    }
}

/// <summary>Stands in for the props that run routines on their own objects (traps, water volumes).</summary>
internal sealed class Prop : Component;
