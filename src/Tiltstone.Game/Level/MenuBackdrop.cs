using Tiltstone.Platform;
using Tiltstone.Platform.Content;
using Tiltstone.Platform.Rendering;

namespace Tiltstone.Game.Level;

/// <summary>
/// One world's look of the main menu's background board. Naming the world dresses it in that world's
/// style (floor, walls, slab sides, ambient light) under the world's sky from the world table, so the
/// menu changes with the style; the colours below are then filled in when the menu is built.
/// </summary>
public sealed class BoardLook
{
    public string world = "";
    public string sky = "";
    public Color floorColor = Color.White;
    public string floorTexture = "";
    public Color wallColor = Color.White;
    public string wallTexture = "";
    public Color edgeColor = Color.White;
    public string edgeTexture = "";
    public Color ambient = new(0.35f, 0.35f, 0.4f);
    /// <summary>Objects shown only with this look (graves in the cemetery, urns in the desert).</summary>
    public SceneObject[] props = [];
}

/// <summary>
/// The main menu's background board dresses as the world whose card is shown: when the menu changes the
/// sky, the board's floor and walls, its props and the ambient light change with it.
/// </summary>
public sealed class MenuBackdrop : Component, IContentGenerator
{
    public List<BoardLook> looks = new();

    private string shown = "";

    public void Generate(ContentPlacer place)
    {
        foreach (var look in looks)
        {
            if (look.world.Length == 0) continue;
            var world = Worlds.All.FirstOrDefault(w => w.Key == look.world)
                ?? throw place.Fault($"MenuBackdrop.looks: no world \"{look.world}\" in the world table ({string.Join(", ", Worlds.All.Select(w => w.Key))})");
            var style = place.WorldStyle(look.world);
            look.sky = world.Sky;
            (look.floorColor, look.floorTexture) = Fill(style.Floor, look.floorColor, look.floorTexture);
            (look.wallColor, look.wallTexture) = Fill(style.Wall, look.wallColor, look.wallTexture);
            (look.edgeColor, look.edgeTexture) = Fill(style.Edge, look.edgeColor, look.edgeTexture);
            if (style.Ambient is { } a) look.ambient = a;
        }
    }

    private static (Color, string) Fill(MeshLook? from, Color color, string texture) => (from?.Color ?? color, from?.Texture ?? texture);

    protected override void OnSceneStart() => Follow();
    protected override void OnFrame() => Follow();

    private void Follow()
    {
        string sky = Runtime.Rendering.Sky;
        if (sky == shown) return;
        shown = sky;
        var look = looks.Find(l => l.sky == sky);
        if (look == null) return;
        foreach (var other in looks)
            if (other != look) foreach (var p in other.props) p.SetActive(false);
        foreach (var p in look.props) p.SetActive(true);
        foreach (var part in Object.Children)
        {
            var mesh = part.GetComponent<MeshShape>();
            if (mesh == null) continue;
            if (part.Name is "Floor" or "Ramp")
            {
                // A slab with an edge look wears it on its sides, under a skin of the floor look.
                var top = part.Children.FirstOrDefault(c => c.Name == "Top")?.GetComponent<MeshShape>();
                if (top != null) { Dress(mesh, look.edgeColor, look.edgeTexture); Dress(top, look.floorColor, look.floorTexture); }
                else Dress(mesh, look.floorColor, look.floorTexture);
            }
            else if (part.Name == "Wall") Dress(mesh, look.wallColor, look.wallTexture);
        }
        Runtime.Rendering.Ambient = look.ambient;
    }

    private static void Dress(MeshShape mesh, Color color, string texture)
    {
        mesh.color = color;
        mesh.texture = texture;
    }
}
