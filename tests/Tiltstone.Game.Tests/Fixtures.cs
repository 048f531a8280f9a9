using System.Reflection;
using Tiltstone.Game.Audio;
using Tiltstone.Game.Input;
using Tiltstone.Game.Level;
using Tiltstone.Platform;
using Tiltstone.Platform.Animation;
using Tiltstone.Platform.Audio;
using Tiltstone.Platform.Physics;
using Tiltstone.Platform.Ui;

namespace Tiltstone.Game.Tests;

/// <summary>Calls a component's protected engine hooks, for callbacks the tests raise by hand.</summary>
internal static class Hooks
{
    public static void TriggerEnter(Component component, Collider other) => Invoke(component, "OnTriggerEnter", other);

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
    public static LevelRun Start(int scene, Action<Runtime>? extra = null, Action<Preferences>? prefs = null, int sceneCount = 71)
    {
        var scenes = new CodeScenes(sceneCount).Add(0, "MainMenu", _ => { });
        for (int n = 1; n < sceneCount; n++)
            scenes.Add(n, "Level" + n, r => { BuildLevel(r); extra?.Invoke(r); });
        var rt = new Runtime(scenes);
        rt.Log.Writer = null;
        prefs?.Invoke(rt.Prefs);
        rt.LoadSceneNow(scene);
        var run = new LevelRun(rt);
        run.Frames(1);
        return run;
    }

    private static void BuildLevel(Runtime r)
    {
        var ui = r.CreateObject("InterfaceUI");
        r.CreateObject("CharactersSelectionButton", ui).AddComponent<UiButton>();
        r.CreateObject("FadeCircle", ui).AddComponent(new AnimationController
        {
            parameters = { new() { name = "out", kind = ParameterKind.Trigger }, new() { name = "in", kind = ParameterKind.Trigger } },
        });
        r.CreateObject("RaycastBlocker", ui).AddComponent<UiImage>().Enabled = false;
        // Tilt stays off until play starts.
        r.CreateObject("Environment").AddComponent<Accelerometer>().Enabled = false;

        var sound = r.CreateObject("SoundManager");
        sound.Tag = "SoundManager";
        var sm = sound.AddComponent<SoundManager>();
        sm.musicSource = sound.AddComponent<AudioSource>();
        sm.sfxSource = sound.AddComponent<AudioSource>();
        sm.sfxSource2 = sound.AddComponent<AudioSource>();
        sm.sfxSource3 = sound.AddComponent<AudioSource>();
        sm.musicClips = MusicNames.Select(n => Clip(n, 60f)).ToArray();

        var gm = r.CreateObject("GameManager");
        gm.Tag = "GameManager";
        gm.AddComponent<GameManager>();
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
