/*
 * Inspects the objects of the scene loaded in the given runtime and yields one sentence per
 * problem, so an empty sequence means nothing was found. Both checks are lazy iterators: they look
 * at the objects only as the caller enumerates, so the scene must be loaded by then. Each takes
 * the first matching component among the objects and compares its references and array lengths.
 * They share no state and can run in either order.
 */
using Tiltstone.Game.Audio;
using Tiltstone.Game.Characters;
using Tiltstone.Game.Shell;
using Tiltstone.Platform;

namespace Tiltstone.Game.Hosting;

/// <summary>What the celebrations and the character selection screen need, for the content check.</summary>
public static class CelebrationRules
{
    /// <summary>The interface's celebration panels, and the main menu's fireworks.</summary>
    public static IEnumerable<string> Panels(int scene, Runtime rt)
    {
        var shell = rt.AllObjects().Select(o => o.GetComponent<Interface>()).FirstOrDefault(c => c != null);
        if (shell == null) yield break;
        var panels = new (string Name, SceneObject? Panel)[]
        {
            ("mainPanel", shell.mainPanel), ("world1Panel", shell.world1Panel), ("world2Panel", shell.world2Panel),
            ("world3Panel", shell.world3Panel), ("finalPanel", shell.finalPanel), ("ratingPanel", shell.ratingPanel),
        };
        // A missing panel doesn't stop the loop, so one pass reports them all.
        foreach (var (name, panel) in panels)
            if (panel == null) yield return $"Interface.{name} is not set: that celebration could never be shown";
        // A null rating panel was reported by the loop above; this adds a message only when the
        // panel exists.
        if (shell.ratingPanel != null && shell.ratingPanel.GetComponent<RateBox>() == null)
            yield return "the rating panel has no RateBox to store the answer";
        if (scene != 0) yield break;
        var fireworks = rt.AllObjects().FirstOrDefault(o => o.Name == "Fireworks");
        // A missing object and an object without the component both end as null here, hence the
        // single message below.
        var launcher = fireworks?.GetComponent<Fireworks>();
        if (launcher == null) yield return "the main menu needs an object named \"Fireworks\" with a Fireworks component";
        else if (launcher.fireworks.Length == 0) yield return "Fireworks has no effects to launch";
    }

    /// <summary>One entry per character in every list of the selection screen, in the spawn point's order.</summary>
    public static IEnumerable<string> CharacterScreen(int scene, Runtime rt)
    {
        var screen = rt.AllObjects().Select(o => o.GetComponent<CharactersPreview>()).FirstOrDefault(c => c != null);
        if (screen == null)
        {
            // A missing screen is a problem only beside an Interface; a scene with neither passes.
            if (rt.AllObjects().Any(o => o.GetComponent<Interface>() != null)) yield return "the interface has no character selection screen (CharactersPreview)";
            yield break;
        }
        int n = screen.characters.Length;
        // The number of characters is the yardstick for the lists below, so an empty array ends
        // the check.
        if (n == 0) { yield return "CharactersPreview.characters is empty"; yield break; }
        var lists = new (string Name, int Count)[]
        {
            ("charactersIconButtons", screen.charactersIconButtons.Length), ("squareLocks", screen.squareLocks.Length),
            ("charactersIcon", screen.charactersIcon.Length), ("charactersTitle", screen.charactersTitle.Length),
            ("charactersText", screen.charactersText.Length),
        };
        // With 8 characters and 7 squareLocks, this yields one message for squareLocks and goes
        // on.
        foreach (var (name, count) in lists)
            if (count != n) yield return $"CharactersPreview.{name} has {count} entries for {n} characters";
        int colours = screen.colorsLayoutButtons.Length;
        for (int i = 0; i < n; i++)
        {
            var preview = screen.characters[i];
            var on = preview.GetComponent<CharactersOn>();
            // The checks below read this component, so the loop moves on to the next preview.
            if (on == null) { yield return $"preview character \"{preview.Path}\" has no CharactersOn"; continue; }
            // Numbers count from zero: number 3 at index 2 is reported.
            if (on.characterNumber != i) yield return $"preview character \"{preview.Path}\" is number {on.characterNumber} but stands at {i}";
            if (preview.Tag != Tags.Preview) yield return $"preview character \"{preview.Path}\" is not tagged \"Preview\"";
            // Pictures must match the buttons exactly, while skins may outnumber them: for 5
            // buttons, 6 pictures are reported but 6 skins pass.
            if (on.colorsLayoutSprite.Length != colours) yield return $"\"{preview.Path}\" has {on.colorsLayoutSprite.Length} colour pictures for {colours} colour buttons";
            // Without a list of its own the preview takes the skins of its character's template.
            if (on.materials.Length > 0 && on.materials.Length < colours)
                yield return $"\"{preview.Path}\" has {on.materials.Length} skin colours for {colours} colour buttons";
            if (on.materials.Length == 0 && preview.GetComponent<CharacterModel>()?.template == null)
                yield return $"preview character \"{preview.Path}\" has neither skin colours nor a CharacterModel template";
        }
        // In a level the screen's numbering must be the spawn point's.
        var spawn = rt.AllObjects().Select(o => o.GetComponent<SpawnPoint>()).FirstOrDefault(c => c != null);
        if (spawn == null) yield break;
        if (spawn.characters.Length != n) yield return $"the spawn point has {spawn.characters.Length} characters, the selection screen {n}";
        // The shorter length keeps the index inside both arrays; with 7 and 8 characters, indexes
        // 0 to 6 are compared.
        for (int i = 0; i < Math.Min(n, spawn.characters.Length); i++)
            if (spawn.characters[i].Name != screen.characters[i].Name)
                yield return $"character {i} is \"{spawn.characters[i].Name}\" at the spawn point but \"{screen.characters[i].Name}\" on the selection screen";
    }
}
