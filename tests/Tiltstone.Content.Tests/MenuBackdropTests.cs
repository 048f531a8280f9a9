/*
 * Starts a headless runtime in the menu scene, asks the menu controller for one world's look, and
 * compares the board with what the content library gives for that world's style. One frame runs
 * before the request and one after it, before anything is read.
 */
using Tiltstone.Game.Hosting;
using Tiltstone.Game.Level;
using Tiltstone.Platform.Rendering;
using Tiltstone.Platform.Storage;

namespace Tiltstone.Content.Tests;

/// <summary>The main menu's board wears the look of the world whose card is shown, as that world's style file gives it.</summary>
public class MenuBackdropTests
{
    private const float Dt = 1f / 60f;

    [Theory]
    [InlineData(0, "cemetery", "Graves")]
    [InlineData(1, "desertTemple", "Columns")]
    [InlineData(2, "snakeTemple", "JadeColumns")]
    public void Each_world_card_dresses_the_board_from_its_style(int world, string style, string props)
    {
        var rt = GameSetup.CreateRuntime(RunOptions.Parse(["--headless", "--pref", "firstTime=1"]), new MemoryPreferenceStore());
        rt.LoadSceneNow(0);
        rt.Frame(Dt);
        rt.FindComponent<MenuUIController>()!.ChangeSkybox(world);
        rt.Frame(Dt);

        var looks = GameSetup.Library(GameSetup.FindContentDir()).LooksOf(style)!;
        var board = rt.Find("Board")!;
        var wall = board.Children.First(c => c.Name == "Wall").GetComponent<MeshShape>()!;
        // The slab carries two looks: the Floor object's own mesh takes the edge colour, while its
        // Top child takes the floor colour.
        var floor = board.Children.First(c => c.Name == "Floor");
        var top = floor.Children.First(c => c.Name == "Top").GetComponent<MeshShape>()!;
        Assert.Equal((looks.Wall.Color, looks.Wall.Texture), (wall.color, wall.texture));
        Assert.Equal((looks.Edge.Color, looks.Floor.Color), (floor.GetComponent<MeshShape>()!.color, top.color));
        Assert.Equal(looks.Ambient, rt.Rendering.Ambient);
        // Exactly one prop group may be active: for world 1, Columns must be on and Graves and
        // JadeColumns off.
        foreach (var group in new[] { "Graves", "Columns", "JadeColumns" })
            Assert.Equal(group == props, board.Children.First(c => c.Name == group).ActiveSelf);
    }
}
