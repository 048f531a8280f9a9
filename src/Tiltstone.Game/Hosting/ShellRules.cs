using Tiltstone.Game.Dialogues;
using Tiltstone.Game.Level;
using Tiltstone.Game.Shell;
using Tiltstone.Platform;
using Tiltstone.Platform.Rendering;
using Tiltstone.Platform.Ui;

namespace Tiltstone.Game.Hosting;

/// <summary>What the menu, the interface and the settings need from a scene, for the content check.</summary>
public static class ShellRules
{
    private static readonly string[] SettingsButtons = [ "Accelerometer", "Touch", .. Languages.All.Select(l => l.Name) ];

    /// <summary>Scene 0: the world and level choice with every button, page and sky it works with.</summary>
    public static IEnumerable<string> Menu(int scene, Runtime rt)
    {
        if (scene != 0) yield break;
        var all = rt.AllObjects().ToList();
        var menus = all.SelectMany(o => o.GetComponents<MenuUIController>()).ToList();
        if (menus.Count != 1) { yield return $"the main menu needs one MenuUIController, not {menus.Count}"; yield break; }
        var menu = menus[0];
        foreach (var name in new[] { "QuitButton", "InterfaceUI" })
            if (!all.Any(o => o.Name == name)) yield return $"the main menu needs an object named \"{name}\"";
        if (menu.skyboxes.Length != Worlds.All.Count) yield return $"MenuUIController.skyboxes needs {Worlds.All.Count} skies, not {menu.skyboxes.Length}";
        foreach (var sky in menu.skyboxes)
            if (!RenderSettings.Skies.ContainsKey(sky)) yield return $"MenuUIController.skyboxes: no sky named \"{sky}\"";
        foreach (var w in Worlds.All)
        {
            var (buttons, pages) = menu.Controls(w);
            if (buttons.Length != w.LevelCount) yield return $"MenuUIController.{w.Key}LevelButtons needs {w.LevelCount} buttons, not {buttons.Length}";
            if (pages.Length != w.Pages.Count) yield return $"MenuUIController.{w.Key}LevelPanels needs {w.Pages.Count} pages, not {pages.Length}";
            for (int i = 0; i < buttons.Length; i++)
            {
                var b = buttons[i];
                if (b.Object.GetComponentInChildren<UiText>(includeInactive: true) == null)
                    yield return $"level button \"{b.Object.Path}\" has no text label";
                string want = Worlds.SceneName(w.SceneOf(i + 1));
                if (!b.onClick.Any(a => a.method == "LoadLevel" && a.argument == want))
                    yield return $"level button \"{b.Object.Path}\" does not load \"{want}\"";
            }
        }
    }

    /// <summary>Wherever the interface comes: the settings menu's named buttons.</summary>
    public static IEnumerable<string> Interface(int scene, Runtime rt)
    {
        // Components found by type or tag as the one of their kind: a second copy in one scene leaves
        // the others talking to whichever is found first.
        foreach (var single in new[] { typeof(Shell.Interface), typeof(Dialogues.DialogueManager), typeof(Audio.SoundManager), typeof(Level.GameManager) })
        {
            var holders = rt.AllObjects().Where(o => o.GetComponent(single) != null).Select(o => o.Path).ToList();
            if (holders.Count > 1) yield return $"a scene has one {single.Name}, not {holders.Count} ({string.Join(", ", holders)})";
        }
        var ui = rt.AllObjects().FirstOrDefault(o => o.Name == "InterfaceUI");
        if (ui == null) yield break;
        foreach (var name in SettingsButtons)
            if (ui.SelfAndDescendants().FirstOrDefault(o => o.Name == name)?.GetComponent<UiButton>() == null)
                yield return $"the interface needs a button named \"{name}\"";
    }

    /// <summary>A level: the board and its own light, which the settings turn to.</summary>
    public static IEnumerable<string> Level(int scene, Runtime rt)
    {
        if (scene == 0) yield break;
        var all = rt.AllObjects().ToList();
        if (!all.Any(o => o.Name == "Environment")) yield return "a level needs its board, an object named \"Environment\"";
        if (!all.Any(o => o.Tag == Tags.Light && o.GetComponent<Light>() != null)) yield return "a level needs a light tagged \"Light\"";
    }

    /// <summary>
    /// Every label the language change refreshes: tagged "Text" or "TextMesh", carrying the matching
    /// localised label with a label of its kind and all four texts; dialogue objects their triggers.
    /// </summary>
    public static IEnumerable<string> Labels(int scene, Runtime rt)
    {
        foreach (var o in rt.AllObjects())
        {
            LocalisedLabel? label = o.Tag switch
            {
                Tags.Text => o.GetComponent<TextEditor>(),
                Tags.TextMesh => o.GetComponent<TextMeshEditor>(),
                _ => null,
            };
            if (o.Tag is Tags.Text or Tags.TextMesh)
            {
                if (label == null)
                {
                    yield return $"\"{o.Path}\" is tagged \"{o.Tag}\" but has no {(o.Tag == Tags.Text ? "TextEditor" : "TextMeshEditor")}";
                    continue;
                }
                if (label.Label == null) yield return $"label \"{o.Path}\" has no {(o.Tag == Tags.Text ? "plain" : "styled")} text label on it or below it";
                foreach (var language in Languages.All)
                    if (string.IsNullOrWhiteSpace(label.TextFor(language.Number))) yield return $"label \"{o.Path}\" has no {language.Name} text";
            }
            else
            {
                // Untagged, it would show the language of its last activation after a change.
                foreach (var c in o.GetComponents<LocalisedLabel>())
                    yield return $"\"{o.Path}\" has a {c.GetType().Name} but is not tagged \"{(c is TextEditor ? Tags.Text : Tags.TextMesh)}\"";
            }
            if (o.Tag == Tags.Dialogue && o.GetComponent<DialogueTrigger>() == null) yield return $"\"{o.Path}\" is tagged \"Dialogue\" but has no DialogueTrigger";
            if (o.Tag == Tags.EndingTrigger && o.GetComponent<EndingTrigger>() == null) yield return $"\"{o.Path}\" is tagged \"EndingTrigger\" but has no EndingTrigger";
        }
    }
}
