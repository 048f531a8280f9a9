using System.Numerics;
using Tiltstone.Platform.Ui;

namespace Tiltstone.Desktop.Interface;

/// <summary>Where the F9 frame counter goes: a screen corner or edge that covers no button.</summary>
public static class FpsCounterPlace
{
    /// <summary>The top left corner of the counter's box, in pixels.</summary>
    /// <param name="box">Size of the counter's box, pixels.</param>
    /// <param name="buttons">Rectangles of the buttons a click could reach now.</param>
    public static Vector2 Choose(Vector2 box, IReadOnlyList<ScreenRect> buttons, float width, float height, float margin)
    {
        var places = new[]
        {
            new Vector2(margin, height - margin - box.Y),                 // bottom left
            new Vector2((width - box.X) / 2, margin),                     // top middle
            new Vector2(width - margin - box.X, height - margin - box.Y), // bottom right
            new Vector2(margin, margin),                                  // top left
        };
        foreach (var p in places)
            if (!buttons.Any(b => Overlaps(b, p, box))) return p;
        return places[0];
    }

    private static bool Overlaps(ScreenRect r, Vector2 at, Vector2 size) =>
        r.X < at.X + size.X && at.X < r.X + r.Width && r.Y < at.Y + size.Y && at.Y < r.Y + r.Height;
}
