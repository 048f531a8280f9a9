using Tiltstone.Platform;
using Tiltstone.Platform.Rendering;

namespace Tiltstone.Game.Level;

/// <summary>One world's look of the main menu's background board, chosen by the sky it goes with.</summary>
public sealed class BoardLook
{
    public string sky = "";
    public Color floorColor = Color.White;
    public string floorTexture = "";
    public Color wallColor = Color.White;
    public string wallTexture = "";
    public Color ambient = new(0.35f, 0.35f, 0.4f);
    /// <summary>Objects shown only with this look (graves in the cemetery, urns in the desert).</summary>
    public SceneObject[] props = [];
}

/// <summary>
/// The main menu's background board dresses as the world whose card is shown: when the menu changes the
/// sky, the board's floor and walls, its props and the ambient light change with it.
/// </summary>
public sealed class MenuBackdrop : Component
{
    public List<BoardLook> looks = new();

    private string shown = "";

    protected override void OnSceneStart() => Follow();
    protected override void OnFrame() => Follow();

    private void Follow()
    {
        string sky = Runtime.Rendering.Sky;
        if (sky == shown) return;
        shown = sky;
        // A loop, not a lambda: a captured local would be allocated every frame, changed or not.
        BoardLook? look = null;
        foreach (var l in looks) if (l.sky == sky) { look = l; break; }
        if (look == null) return;
        foreach (var other in looks)
            if (other != look) foreach (var p in other.props) p.SetActive(false);
        foreach (var p in look.props) p.SetActive(true);
        foreach (var part in Object.Children)
        {
            var mesh = part.GetComponent<MeshShape>();
            if (mesh == null) continue;
            if (part.Name == "Floor") { mesh.color = look.floorColor; mesh.texture = look.floorTexture; }
            else if (part.Name == "Wall") { mesh.color = look.wallColor; mesh.texture = look.wallTexture; }
        }
        Runtime.Rendering.Ambient = look.ambient;
    }
}
