using System.Numerics;
using Tiltstone.Platform;
using Tiltstone.Platform.Ui;

namespace Tiltstone.Game.Input;

/// <summary>
/// On-screen pad that turns one finger's drag into a tilt input of length 0 to 1. It tracks only the
/// finger that went down first; the board's interpolation does all the smoothing.
/// </summary>
public sealed class SimpleTouchPad : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>Drag distance in pixels that gives a full-length output.</summary>
    private const float FullDragDistance = 600f;

    private Vector2 origin;
    private Vector2 direction;
    public bool touched;
    private int pointerID;

    protected override void OnCreate()
    {
        direction = Vector2.Zero;
        touched = false;
    }

    // A pad hidden under a held finger (going home, switching the control mode) never hears that
    // finger's release; without this the next level would start tilted by the old drag.
    protected override void OnDisabled()
    {
        direction = Vector2.Zero;
        touched = false;
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (touched) return; // another finger holds the pad
        touched = true;
        pointerID = e.PointerId;
        origin = e.Position;
    }

    public void OnDrag(PointerEvent e)
    {
        if (e.PointerId != pointerID) return;
        Vector2 offset = e.Position - origin;
        float distance = offset.Length();
        float t = MathX.InverseLerp(0f, FullDragDistance, distance);
        // Back on the origin there is no direction; normalising a zero offset would give NaN.
        Vector2 unit = distance > 0f ? offset / distance : Vector2.Zero;
        direction = Vector2.Lerp(Vector2.Zero, unit, t);
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (e.PointerId != pointerID) return;
        direction = Vector2.Zero;
        touched = false;
    }

    public Vector2 GetDirection() => direction;
}
