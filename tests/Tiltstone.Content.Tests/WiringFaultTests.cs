/*
 * Runs the content check on one small broken scene per case and expects it to fail with a message
 * that names the scene file, the line and the mistake. Each row of Faults gives a label, the
 * scene's objects as JSON text and the end of the expected message. The test wraps the objects in
 * a scene file inside a temporary content folder, runs ContentCheck.RunCommand on that folder and
 * searches its output.
 */
using Tiltstone.Game.Hosting;

namespace Tiltstone.Content.Tests;

/// <summary>Mistakes between content and code are content faults with the file and line that made them.</summary>
public class WiringFaultTests
{
    public static TheoryData<string, string, string> Faults => new()
    {
        {
            "an object without the component a reference needs",
            """
            { "name": "Plate" },
            { "name": "S", "components": [ { "type": "Switch",
                "doors": ["Plate"] } ] }
            """,
            ":4: 'Plate' has no Door, which Switch.doors[0] needs"
        },
        {
            "a required reference left unset",
            """
            { "name": "E", "components": [
              { "type": "EnableEndingTrigger" } ] }
            """,
            ":3: EnableEndingTrigger on 'E' needs \"cage\", an object with a Door"
        },
        {
            "a component without the component beside it that it drives",
            """
            { "name": "D", "components": [
              { "type": "Door" } ] }
            """,
            ":3: 'D' has no AnimationController, which its Door needs"
        },
        {
            "a button calling a component its target lacks",
            """
            { "name": "Plate" },
            { "name": "B", "components": [ { "type": "UiButton", "onClick": [
                { "target": "Plate", "component": "Door", "method": "Open" } ] } ] }
            """,
            ":4: 'Plate' has no Door, which the button action calls"
        },
        {
            "a button method misspelt",
            """
            { "name": "B", "components": [ { "type": "UiButton", "onClick": [
                { "target": ".", "component": "UiButton",
                  "method": "Pres" } ] } ] }
            """,
            ":4: UiButton has no public method \"Pres\" taking no argument (it has: Press)"
        },
        {
            "a button argument of the wrong kind",
            """
            { "name": "B", "components": [ { "type": "UiButton", "onClick": [
                { "targetTag": "Interface", "component": "Interface", "method": "ChangeLanguage",
                  "argument": "French" } ] } ] }
            """,
            ":4: Interface.ChangeLanguage: \"French\" is not a whole number"
        },
        {
            "an animation event calling nothing",
            """
            { "name": "A", "components": [ { "type": "AnimationController", "clips": [ { "name": "c", "events": [
                { "time": 0.5, "component": "AnimationController",
                  "method": "Wobble" } ] } ] } ] }
            """,
            ":4: AnimationController has no public method \"Wobble\" taking an int or nothing"
        },
        {
            "an unknown texture",
            """
            { "name": "T", "look": { "shape": "box",
                "texture": "stripez" } }
            """,
            ":3: look.texture: unknown \"stripez\" (choose one of \"\" (none), noise, checker, stripes, bricks, sand, water, mud)"
        },
        {
            "an unknown shape",
            """
            { "name": "T", "look": { "shape": "cube" } }
            """,
            ":2: look.shape: unknown \"cube\" (choose one of box, sphere, cylinder, cone, plane, capsule, disc)"
        },
        {
            "an unknown particle kind",
            """
            { "name": "F", "components": [ { "type": "ParticleEffect",
                "kind": "sparkz" } ] }
            """,
            ":3: ParticleEffect.kind: unknown \"sparkz\" (choose one of fire, sparks, explosion, splash, fireworks, smoke)"
        },
        {
            "an unknown light kind",
            """
            { "name": "L", "components": [ { "type": "Light", "kind": "spot" } ] }
            """,
            ":2: Light.kind: unknown \"spot\" (choose one of directional, point)"
        },
        {
            "an unknown text alignment",
            """
            { "name": "L", "components": [ { "type": "UiText", "verticalAlign": "bottom" } ] }
            """,
            ":2: UiText.verticalAlign: unknown \"bottom\" (choose one of middle, top)"
        },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void IsReportedByTheContentCheckWithFileAndLine(string what, string objects, string fault)
    {
        // The label takes no part in the check; it is there to tell the cases apart in the test
        // results.
        _ = what;
        string root = Directory.CreateTempSubdirectory("tiltstone-wiring-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            File.WriteAllText(Path.Combine(root, "scenes", "1.json"), "{ \"name\": \"Level1\", \"objects\": [\n" + objects + "\n] }");
            var w = new StringWriter();
            int code = ContentCheck.RunCommand(RunOptions.Parse(["--check-content", "--content", root]), w);
            // The command reports content faults by its exit code and its text, not by throwing.
            Assert.Equal(1, code);
            // The fault text starts with its colon and line number, so it joins straight on to the
            // file path. Contains lets the check report further faults about this bare folder,
            // which has a single scene and nothing else.
            Assert.Contains(Path.Combine("scenes", "1.json") + fault, w.ToString());
        }
        finally { Directory.Delete(root, true); }
    }
}
