/*
 * Checks that worlds and levels agree: the real content must have one style per world and the
 * right world on each built level, and a small faulty folder must make ContentCheck.Run report
 * what is missing.
 */
using Tiltstone.Game;
using Tiltstone.Game.Hosting;
using Tiltstone.Platform.Content;

namespace Tiltstone.Content.Tests;

public class WorldContentTests
{
    [Fact]
    public void EveryWorldHasAStyle_AndEveryBuiltLevelWearsItsOwn()
    {
        var lib = GameSetup.Library(GameSetup.FindContentDir());
        // Only the expected keys are sorted, so lib.Styles must itself come in ordinal order.
        Assert.Equal(Worlds.All.Select(w => w.Key).Order(StringComparer.Ordinal), lib.Styles);
        foreach (var n in lib.BuiltScenes.Where(n => Worlds.OfScene(n) != null))
            Assert.Equal(Worlds.OfScene(n)!.Key, lib.WorldOf(n));
    }

    [Fact]
    public void ALevelThatNamesNoWorld_IsReportedByTheCheck()
    {
        string root = Directory.CreateTempSubdirectory("tiltstone-worlds-").FullName;
        try
        {
            foreach (var d in new[] { "scenes", "worlds" }) Directory.CreateDirectory(Path.Combine(root, d));
            // With the cemetery style present, scene 3 lacks only its "world" entry, while
            // desertTemple has no style file at all, so both faults arise from one folder.
            File.WriteAllText(Path.Combine(root, "worlds", "cemetery.json"), "{ }");
            File.WriteAllText(Path.Combine(root, "scenes", "3.json"), """{ "name": "Level3", "objects": [] }""");
            var faults = ContentCheck.Run(ContentLibrary.Load(root, GameSetup.Registry, GameSetup.SceneNames, GameSetup.WorldInfos)).Faults;
            Assert.Contains("worlds/desertTemple.json: the desertTemple world has no style file", faults);
            Assert.Contains("scene 3: a level of the cemetery world names no world (add \"world\": \"cemetery\")", faults);
        }
        finally { Directory.Delete(root, true); }
    }
}
