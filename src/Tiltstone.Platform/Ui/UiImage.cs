using Tiltstone.Platform.Rendering;

namespace Tiltstone.Platform.Ui;

/// <summary>A picture or plain panel. Receives touches unless told not to.</summary>
public sealed class UiImage : Component
{
    public Color color = Color.White;
    /// <summary>Name of a picture the renderer knows ("" for a plain rectangle, "circle", "rounded", "icon-…").</summary>
    public string picture = "";
    public bool receivesTouches = true;
}
