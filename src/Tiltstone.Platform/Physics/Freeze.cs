namespace Tiltstone.Platform.Physics;

/// <summary>Axes a body may not move along (world axes).</summary>
[Flags]
public enum Freeze { None = 0, PositionX = 1, PositionY = 2, PositionZ = 4, Rotation = 8 }
