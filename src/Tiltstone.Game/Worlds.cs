namespace Tiltstone.Game;

/// <summary>The game's worlds in order, and the facts about the scene list that go with them.</summary>
public static class Worlds
{
    public const int MainMenuScene = 0;
    public const string MainMenuName = "MainMenu";

    /// <summary>Reaching this level of the first world opens all the others at once.</summary>
    public const int OpensOtherWorlds = 11;

    public static readonly IReadOnlyList<World> All =
    [
        new(1, "cemetery", 1, 20, "cemeteryLevelAt", "world1Complete",
            [new(1, 7), new(8, 14), new(15, 20)], "music_cemetery", "cemetery"),
        new(2, "desertTemple", 21, 50, "desertTempleLevelAt", "world2Complete",
            [new(1, 7), new(8, 12), new(13, 17), new(18, 23), new(24, 30)], "music_desert", "desert"),
        new(3, "snakeTemple", 51, 70, "snakeTempleLevelAt", "world3Complete",
            [new(1, 5), new(6, 10), new(11, 15), new(16, 20)], "music_snake", "snake"),
    ];

    /// <summary>The last level scene of the game.</summary>
    public static int LastScene => All[^1].LastScene;

    /// <summary>The world a level scene belongs to; null for the main menu and scenes past the last world.</summary>
    public static World? OfScene(int scene)
    {
        foreach (var w in All)
            if (w.Contains(scene)) return w;
        return null;
    }

    /// <summary>A world by its 0-based index (the menu's numbering); null outside the table.</summary>
    public static World? AtIndex(int index) => index >= 0 && index < All.Count ? All[index] : null;

    /// <summary>True for the last level of any world.</summary>
    public static bool IsLastOfWorld(int scene) => OfScene(scene) is { } w && w.LastScene == scene;

    /// <summary>The name of a scene in the scene list, as buttons pass it to a load.</summary>
    public static string SceneName(int scene) => scene == MainMenuScene ? MainMenuName : "Level" + scene;
}
