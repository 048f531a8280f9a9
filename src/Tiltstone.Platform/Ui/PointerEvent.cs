using System.Numerics;

namespace Tiltstone.Platform.Ui;

/// <summary>A pointer event: pointer (finger) id and screen position in pixels, origin top left.</summary>
public readonly record struct PointerEvent(PointerPhase Phase, int PointerId, Vector2 Position);
