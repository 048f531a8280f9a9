/*
 * Derives hit tests and a midpoint from one corner and a size.
 */
using System.Numerics;

namespace Tiltstone.Platform.Ui;

/// <summary>A screen rectangle in pixels.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    /// <summary>
    /// Both edges count as inside: X 10 with Width 5 accepts 10 through 15.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
}
