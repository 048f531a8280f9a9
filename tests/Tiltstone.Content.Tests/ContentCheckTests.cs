/*
 * Runs the content check on the real content, which must be free of faults, and on small broken
 * folders written to a temporary directory. Two tests go through RunCommand and read its printed
 * text, where a fault carries file and line; the others call Run on a loaded library and compare
 * the fault list. Each broken folder holds just the scenes and sounds its faults need and is
 * deleted afterwards, even on failure.
 */
using Tiltstone.Game.Hosting;
using Tiltstone.Platform.Content;

namespace Tiltstone.Content.Tests;

/// <summary>
/// The expected messages are exact text, so rewording a fault in the checker means changing it here
/// too.
/// </summary>
public class ContentCheckTests
{
    [Fact]
    public void TheReposContent_PassesTheCheck()
    {
        var lib = GameSetup.Library(GameSetup.FindContentDir());
        var report = ContentCheck.Run(lib);
        Assert.Empty(report.Faults);
        // NotBuilt lists scene numbers. Others may appear in it, but the main menu, scene 0, must
        // exist.
        Assert.DoesNotContain(0, report.NotBuilt);
    }

    [Fact]
    public void ABrokenFixture_IsReportedWithFileAndLine()
    {
        string root = Directory.CreateTempSubdirectory("tiltstone-broken-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            File.WriteAllText(Path.Combine(root, "scenes", "0.json"),
                "{ \"name\": \"MainMenu\", \"objects\": [\n  { \"name\": \"A\",\n    \"components\": [ { \"type\": \"NoSuchThing\" } ] } ] }");
            var w = new StringWriter();
            // The command writes its report to the given writer and returns the exit code, which
            // is 1 when there are faults.
            int code = ContentCheck.RunCommand(RunOptions.Parse(new[] { "--check-content", "--content", root }), w);
            Assert.Equal(1, code);
            Assert.Contains(Path.Combine("scenes", "0.json") + ":3: no component type \"NoSuchThing\"", w.ToString());
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void ASoundThatNoRecipeRenders_IsAContentFault_WithFileAndLine()
    {
        string root = Directory.CreateTempSubdirectory("tiltstone-sound-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            Directory.CreateDirectory(Path.Combine(root, "audio"));
            // Defines one sound, sfx_ding. The scene plays it and also sfx_dong, which nothing
            // defines.
            File.WriteAllText(Path.Combine(root, "audio", "sfx.json"), """{ "sfx_ding": { "voices": [ { "length": 0.1 } ] } }""");
            File.WriteAllText(Path.Combine(root, "scenes", "0.json"),
                "{ \"name\": \"MainMenu\", \"objects\": [\n  { \"name\": \"Bell\", \"components\": [\n    { \"type\": \"PlayAudio\", \"clip\": \"sfx_dong\" },\n    { \"type\": \"PlayAudio\", \"clip\": \"sfx_ding\" } ] } ] }");
            var w = new StringWriter();
            ContentCheck.RunCommand(RunOptions.Parse(new[] { "--check-content", "--content", root }), w);
            Assert.Contains(Path.Combine("scenes", "0.json") + ":3: PlayAudio.clip: no sound named \"sfx_dong\"", w.ToString());
            // The sound that exists must not be mentioned anywhere, so a message that listed the
            // known names as a hint would fail here.
            Assert.DoesNotContain("sfx_ding", w.ToString());
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void AMenuAndALevelMissingWhatTheShellNeeds_AreListed()
    {
        string root = Directory.CreateTempSubdirectory("tiltstone-shell-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            // Every list in this menu is too short or missing, and one sky is unknown. The single
            // level button has neither a label nor a level to load, and the interface has a Touch
            // button but none of the others it needs.
            File.WriteAllText(Path.Combine(root, "scenes", "0.json"), """
                { "name": "MainMenu", "objects": [
                  { "name": "Menu", "components": [ { "type": "MenuUIController", "skyboxes": ["cemetery", "moon"],
                    "cemeteryLevelButtons": ["B"], "cemeteryLevelPanels": ["P"] } ],
                    "children": [ { "name": "P", "children": [ { "name": "B", "components": [ { "type": "UiButton" } ] } ] } ] },
                  { "name": "InterfaceUI", "children": [ { "name": "Touch", "components": [ { "type": "UiButton" } ] } ] } ] }
                """);
            // This level has its Environment but no light, so it adds a single fault.
            File.WriteAllText(Path.Combine(root, "scenes", "1.json"), """{ "name": "Level1", "objects": [ { "name": "Environment" } ] }""");
            var faults = ContentCheck.Run(ContentLibrary.Load(root, GameSetup.Registry, GameSetup.SceneNames)).Faults;
            // The whole list is compared in order, so a new check or a changed order shows up
            // here. One field can give several faults: the two skies are reported once for their
            // number, as three are needed, and once for the unknown moon. Touch is present and
            // therefore not listed.
            Assert.Equal(new[]
            {
                "scene 0: the main menu needs an object named \"QuitButton\"",
                "scene 0: MenuUIController.skyboxes needs 3 skies, not 2",
                "scene 0: MenuUIController.skyboxes: no sky named \"moon\"",
                "scene 0: MenuUIController.cemeteryLevelButtons needs 20 buttons, not 1",
                "scene 0: MenuUIController.cemeteryLevelPanels needs 3 pages, not 1",
                "scene 0: level button \"Menu/P/B\" has no text label",
                "scene 0: level button \"Menu/P/B\" does not load \"Level1\"",
                "scene 0: MenuUIController.desertTempleLevelButtons needs 30 buttons, not 0",
                "scene 0: MenuUIController.desertTempleLevelPanels needs 5 pages, not 0",
                "scene 0: MenuUIController.snakeTempleLevelButtons needs 20 buttons, not 0",
                "scene 0: MenuUIController.snakeTempleLevelPanels needs 4 pages, not 0",
                "scene 0: the interface needs a button named \"Accelerometer\"",
                "scene 0: the interface needs a button named \"English\"",
                "scene 0: the interface needs a button named \"French\"",
                "scene 0: the interface needs a button named \"Spanish\"",
                "scene 0: the interface needs a button named \"German\"",
                "scene 1: a level needs a light tagged \"Light\"",
            }, faults);
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void PropsMissingTheirPartners_AreListedWithTheirObjectAndField()
    {
        string root = Directory.CreateTempSubdirectory("tiltstone-props-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            // Environment and the tagged light satisfy the general needs of a level, so the faults
            // left come from the props. Stone exists but has no DoorKey, and the controller has a
            // parameter up where the trap needs activated.
            File.WriteAllText(Path.Combine(root, "scenes", "1.json"), """
                { "name": "Level1", "objects": [
                  { "name": "Environment" },
                  { "name": "Moon", "tag": "Light", "components": [ { "type": "Light" } ] },
                  { "name": "Key", "components": [ { "type": "Key", "door": "Stone" } ] },
                  { "name": "Stone" },
                  { "name": "Spikes", "components": [ { "type": "AnimationController", "parameters": [ { "name": "up", "kind": "Bool" } ] } ],
                    "children": [ { "name": "Lethal", "components": [ { "type": "SpikeTrap" } ] } ] } ] }
                """);
            var faults = ContentCheck.Run(ContentLibrary.Load(root, GameSetup.Registry, GameSetup.SceneNames)).Faults;
            // The trap sits on the child Lethal but is driven by the controller on its parent, so
            // the message gives the path of the one and the name of the other. The missing sound
            // and game managers are reported against the prop that needs them.
            Assert.Equal(new[]
            {
                "scene 1: Key on 'Key': door 'Stone' has no DoorKey",
                "scene 1: Key on 'Key': no sound manager in the scene (an object tagged \"SoundManager\" with a SoundManager); it stays silent",
                "scene 1: SpikeTrap on 'Spikes/Lethal': the animation controller of its object 'Spikes' has no bool parameter \"activated\"",
                "scene 1: SpikeTrap on 'Spikes/Lethal': no game manager in the scene (an object tagged \"GameManager\" with a GameManager)",
            }, faults);
        }
        finally { Directory.Delete(root, true); }
    }
}
