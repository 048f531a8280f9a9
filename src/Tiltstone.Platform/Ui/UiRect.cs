using System.Numerics;

namespace Tiltstone.Platform.Ui;

/// <summary>
/// A rectangle of the interface, anchored to its parent's rectangle (or the screen): anchors are
/// fractions 0..1 of the parent (origin top left), offsets are pixels at the reference resolution.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 anchorMin = Vector2.Zero;
    public Vector2 anchorMax = Vector2.One;
    public Vector2 offsetMin = Vector2.Zero;
    public Vector2 offsetMax = Vector2.Zero;
    /// <summary>
    /// On a root object (a canvas): canvases with a higher order are drawn over lower ones and take
    /// touches first, whatever order the scenes brought them in. Ignored below the root.
    /// </summary>
    public int sortOrder;

    /// <summary>The rectangle on a screen of the UI system's current size.</summary>
    public ScreenRect ScreenRect => Runtime.Ui.RectOf(this);
}
