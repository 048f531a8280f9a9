using Tiltstone.Platform;
using Tiltstone.Platform.Content;
using Tiltstone.Platform.Rendering;

namespace Tiltstone.Game.Level;

/// <summary>One world's dress of the main menu's background board.</summary>
public sealed class BoardLook
{
    /// <summary>The world whose style file gives the board's floor, walls, slab sides and light, and whose sky it goes with.</summary>
    public string world = "";
    /// <summary>Objects shown only with this look (graves in the cemetery, columns in the temples).</summary>
    public SceneObject[] props = [];

    /// <summary>Filled from the world's style when the menu is built.</summary>
    internal WorldLooks? looks;
}

/// <summary>
/// The main menu's background board dresses as the world whose card is shown: when the menu changes the
/// sky, the board's floor, walls and slab sides, its props and the ambient light change with it. The looks
/// come from the worlds' style files, so a world looks the same in the menu as in its levels.
/// </summary>
public sealed class MenuBackdrop : Component, IContentGenerator
{
    public List<BoardLook> looks = new();

    private string shown = "";

    public void Generate(ContentPlacer place)
    {
        foreach (var look in looks) look.looks = place.WorldLooks(look.world);
    }

    protected override void OnSceneStart() => Follow();
    protected override void OnFrame() => Follow();

    private void Follow()
    {
        string sky = Runtime.Rendering.Sky;
        if (sky == shown) return;
        shown = sky;
        // A loop, not a lambda: a captured local would be allocated every frame, changed or not.
        BoardLook? look = null;
        foreach (var l in looks) if (l.looks?.Sky == sky) { look = l; break; }
        if (look?.looks is not { } w) return;
        foreach (var other in looks)
            if (other != look) foreach (var p in other.props) p.SetActive(false);
        foreach (var p in look.props) p.SetActive(true);
        foreach (var part in Object.Children)
        {
            var mesh = part.GetComponent<MeshShape>();
            if (mesh == null) continue;
            switch (part.Name)
            {
                case "Wall": Dress(mesh, w.Wall); break;
                case "Floor" or "Ramp":
                    // A slab with a skin on top wears the edge look on its sides and the floor look on the skin.
                    var top = part.Children.FirstOrDefault(c => c.Name == "Top")?.GetComponent<MeshShape>();
                    Dress(mesh, top != null ? w.Edge : w.Floor);
                    if (top != null) Dress(top, w.Floor);
                    break;
            }
        }
        Runtime.Rendering.Ambient = w.Ambient;
    }

    private static void Dress(MeshShape mesh, SurfaceLook look)
    {
        mesh.color = look.Color;
        mesh.texture = look.Texture;
    }
}
