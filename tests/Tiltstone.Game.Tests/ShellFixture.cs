/*
 * Runs the game's shell in memory: Start registers a menu scene and up to 70 level scenes built
 * from code, prepares the preferences, loads one scene and runs a frame. Common builds the
 * interface and the sound manager for each scene, and Level adds what only levels have. Tests then
 * drive the run with Frames, Key and Press, and look objects up by name or tag. Those lookups are
 * made afresh on each call, so they follow scene changes.
 */
using System.Numerics;
using Tiltstone.Game.Dialogues;
using Tiltstone.Game.Input;
using Tiltstone.Game.Level;
using Tiltstone.Game.Shell;
using Tiltstone.Platform.Animation;
using Tiltstone.Platform.Rendering;
using Tiltstone.Platform.Storage;
using Tiltstone.Platform.Ui;
using Tiltstone.Platform;

namespace Tiltstone.Game.Tests;

/// <summary>
/// A run with the interface object in every scene, as the game's scenes have it: 0 is a main menu,
/// 1 to 70 levels with a board, a game manager and a light tagged "Light". Copies of the interface and
/// the sound manager brought by later scenes give way to the first ones.
/// </summary>
internal sealed class ShellRun
{
    public const float Step = LevelRun.Step;
    /// <summary>Frames that add up to the 1 s fade, plus one for the load at the end of the frame.</summary>
    public const int FadeFrames = 17;

    /// <summary>
    /// The settings panel gets one button for each name, placed in this order.
    /// </summary>
    public static readonly string[] SettingsButtons = { "Accelerometer", "Touch", "English", "French", "Spanish", "German" };

    private ShellRun(Runtime rt) => Rt = rt;

    public Runtime Rt { get; }

    /// <param name="menu">Adds objects to the main menu scene.</param>
    /// <param name="level">Adds objects to every level scene.</param>
    /// <param name="systemLanguage">The device's language, as an English name.</param>
    /// <param name="missing">Level numbers that have no scene yet.</param>
    public static ShellRun Start(int scene = 0, Action<Preferences>? prefs = null, Action<Runtime>? menu = null,
        IPreferenceStore? store = null, Action<Runtime>? level = null, string systemLanguage = "English", params int[] missing)
    {
        // There are 71 scenes: the menu at 0 and levels 1 to 70. The callbacks run after Common,
        // so they can rely on the interface being there.
        var scenes = new CodeScenes(71).Add(0, "MainMenu", r => { Common(r); menu?.Invoke(r); });
        // A number listed as missing gets no scene at all, so a test can try to go to a level that
        // does not exist.
        for (int n = 1; n <= 70; n++)
            if (!missing.Contains(n)) scenes.Add(n, "Level" + n, r => { Common(r); Level(r); level?.Invoke(r); });
        var rt = new Runtime(scenes, store != null ? new Preferences(store) : null);
        rt.Log.Writer = null;
        // The language and the preferences must be in place before the scene loads, because
        // objects may read them as they start.
        rt.Input.SystemLanguage = systemLanguage;
        prefs?.Invoke(rt.Prefs);
        rt.LoadSceneNow(scene);
        var run = new ShellRun(rt);
        // One frame has already run when a test receives the run, so the scene's objects have
        // started.
        run.Frames(1);
        return run;
    }

    /// <summary>
    /// Both anchors sit at the same corner, so x and y are plain offsets from the parent's corner
    /// and the button is 100 by 50. The action looks for Interface on the parent, so a method may
    /// be named only when the parent is the interface object itself.
    /// </summary>
    private static SceneObject Button(Runtime r, string name, SceneObject parent, float x, float y, string? method = null)
    {
        var o = r.CreateObject(name, parent);
        o.AddComponent(new UiRect { anchorMin = Vector2.Zero, anchorMax = Vector2.Zero, offsetMin = new(x, y), offsetMax = new(x + 100, y + 50) });
        o.AddComponent<UiImage>();
        var b = o.AddComponent<UiButton>();
        // Interface operations are bound on the interface's direct children.
        if (method != null) b.onClick.Add(new ButtonAction { target = parent, component = "Interface", method = method });
        return o;
    }

    /// <summary>The interface with every child its operations reach, each a small rectangle on a 1280×720 screen.</summary>
    private static void Common(Runtime r)
    {
        var ui = r.CreateObject("InterfaceUI");
        ui.Tag = "Interface";
        ui.AddComponent(new UiRect { sortOrder = 10 });
        var iface = ui.AddComponent<Interface>();
        ui.AddComponent<KeyboardControls>();

        var light = r.CreateObject("InterfaceLight", ui);
        light.AddComponent<Light>();
        var pad = r.CreateObject("TouchPad", ui);
        pad.AddComponent(new UiRect { anchorMin = new(0, 0.5f) });
        pad.AddComponent(new UiImage { color = Color.Clear });
        pad.AddComponent<SimpleTouchPad>();
        var home = Button(r, "HomeButton", ui, 0, 0, "Home");
        // Home, reset and play start hidden, while the quit, characters and settings buttons start
        // visible.
        home.SetActive(false);
        var chars = Button(r, "CharactersSelectionButton", ui, 120, 0);
        var quit = Button(r, "QuitButton", ui, 240, 0, "QuitGame");
        var reset = Button(r, "ResetButton", ui, 360, 0);
        reset.SetActive(false);
        var settingsButton = Button(r, "SettingsButton", ui, 480, 0);
        var play = Button(r, "PlayButton", ui, 600, 0, "PlayButton");
        play.SetActive(false);

        var main = r.CreateObject("MainPanel", ui);
        main.SetActive(false);
        main.AddComponent<UiRect>();
        main.AddComponent<UiImage>();
        var intro = r.CreateObject("IntroPanel", main);
        intro.SetActive(false);

        // The settings menu: a full-screen panel in front of everything above, so it is modal.
        var settings = r.CreateObject("SettingsPanel", ui);
        settings.SetActive(false);
        settings.AddComponent<UiRect>();
        settings.AddComponent<UiImage>();
        // Steps of 120 leave a gap of 20 between buttons that are 100 wide, so none overlap: they
        // start at 100, 220 and so on up to 700.
        for (int i = 0; i < SettingsButtons.Length; i++) Button(r, SettingsButtons[i], settings, 100 + 120 * i, 300);
        var close = Button(r, "CloseSettings", settings, 100, 400);
        var confirm = r.CreateObject("ConfirmPanel", settings);
        confirm.SetActive(false);
        confirm.AddComponent<UiRect>();
        confirm.AddComponent<UiImage>();
        // The opener sits on the settings button and the closer on the close button, both for the
        // same panel. The actions below find them by object and component name.
        settingsButton.AddComponent(new PanelOpener { panel = settings });
        close.AddComponent(new PanelCloser { panel = settings });
        // One press runs three actions on two objects: the first on the button's own opener, the
        // other two on the interface.
        settingsButton.GetComponent<UiButton>()!.onClick.AddRange(new[]
        {
            new ButtonAction { target = settingsButton, component = "PanelOpener", method = "Open" },
            new ButtonAction { target = ui, component = "Interface", method = "Settings" },
            new ButtonAction { target = ui, component = "Interface", method = "LightSettings" },
        });
        // Mirrors the opening list, with Close for Open and Unpause for Settings; LightSettings is
        // called both ways.
        close.GetComponent<UiButton>()!.onClick.AddRange(new[]
        {
            new ButtonAction { target = close, component = "PanelCloser", method = "Close" },
            new ButtonAction { target = ui, component = "Interface", method = "Unpause" },
            new ButtonAction { target = ui, component = "Interface", method = "LightSettings" },
        });

        var circle = r.CreateObject("FadeCircle", ui);
        circle.AddComponent(new AnimationController
        {
            parameters = { new() { name = "out", kind = ParameterKind.Trigger }, new() { name = "in", kind = ParameterKind.Trigger } },
        });
        var blocker = r.CreateObject("RaycastBlocker", ui);
        blocker.AddComponent<UiRect>();
        // Added but switched off, so the blocker's image is not active when a scene begins.
        blocker.AddComponent<UiImage>().Enabled = false;

        // The dialogue box, as the interface always has one.
        iface.dialogueManager = LevelRun.BuildDialogueBox(r, ui, play);
        // With a single death dialogue, whichever one is picked is known to the tests.
        iface.deathDialogues = new[] { new Dialogue { name = "Someone", type = 0, sentencesEnglish = ["Again!"] } };

        // The interface gets its parts through these fields, so they are filled once the children
        // exist. A new part needs both an object above and an assignment here.
        iface.resetButton = reset;
        iface.circleAnim = circle.GetComponent<AnimationController>();
        iface.quitButton = quit;
        iface.homeButton = home;
        iface.touchPad = pad;
        iface.raycastBlocker = blocker;
        iface.charactersSelectionButton = chars;
        iface.playButton = play;
        iface.interfaceLight = light;
        iface.mainPanel = main;
        iface.introPanel = intro;
        var keys = ui.GetComponent<KeyboardControls>()!;
        keys.settingsButton = settingsButton;
        keys.settingsPanel = settings;
        keys.closeSettingsButton = close;
        keys.confirmPanel = confirm;

        // The sound manager is built in every scene, not just the first, which is what brings the
        // later copies.
        LevelRun.BuildSoundManager(r);
    }

    private static void Level(Runtime r)
    {
        // The board's tilt component starts disabled. The object's name matters, since Board finds
        // it by "Environment".
        r.CreateObject("Environment").AddComponent<Accelerometer>().Enabled = false;
        var gm = r.CreateObject("GameManager");
        gm.Tag = "GameManager";
        gm.AddComponent<GameManager>();
        var moon = r.CreateObject("Moon");
        // The tag is how LevelLight finds this light and not the interface's own, which carries no
        // tag.
        moon.Tag = "Light";
        moon.AddComponent<Light>();
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Rt.Frame(Step);
    }

    /// <summary>Presses a key for one frame.</summary>
    public void Key(Platform.Input.Key key)
    {
        // Press and release are both given before the frame, so the key is not left held for the
        // frames that follow.
        Rt.Input.PressKey(key);
        Rt.Input.ReleaseKey(key);
        Frames(1);
    }

    public Interface Ui => Rt.FindComponent<Interface>()!;
    /// <summary>
    /// Falls back to a search through every object when Find returns null, which lets tests reach
    /// hidden ones. Removed objects are skipped there, and an unknown name throws.
    /// </summary>
    public SceneObject Obj(string name) => Rt.Find(name) ?? Rt.AllObjects().First(o => o.Name == name && !o.IsRemoved);
    /// <summary>
    /// Needs the object and its parents to be active. A name that does not exist also gives false,
    /// so a misspelling would pass a check for hidden.
    /// </summary>
    public bool Active(string name) => Rt.AllObjects().Any(o => o.Name == name && o.ActiveInHierarchy);
    public UiButton ButtonOf(string name) => Obj(name).GetComponent<UiButton>()!;
    public bool InterfaceLightOn => Obj("InterfaceLight").GetComponent<Light>()!.Enabled;
    public Light LevelLight => Rt.FindWithTag("Light")!.GetComponent<Light>()!;
    public SceneObject Board => Rt.Find("Environment")!;
    public GameManager Game => Rt.FindWithTag("GameManager")!.GetComponent<GameManager>()!;
    /// <summary>
    /// Counts exact matches of the whole log line, not prefixes.
    /// </summary>
    public int Count(string line) => Rt.Events.Lines.Count(l => l == line);
    /// <summary>
    /// Returns false when the press is not accepted, as with a level button above the reached
    /// level.
    /// </summary>
    public bool Press(string name) => Rt.Ui.PressButton(name);
}
