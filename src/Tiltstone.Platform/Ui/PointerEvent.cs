using System.Globalization;
using System.Numerics;
using System.Reflection;
using Tiltstone.Platform.Rendering;

namespace Tiltstone.Platform.Ui;

/// <summary>A pointer event: pointer (finger) id and screen position in pixels, origin top left.</summary>
public readonly record struct PointerEvent(PointerPhase Phase, int PointerId, Vector2 Position);
