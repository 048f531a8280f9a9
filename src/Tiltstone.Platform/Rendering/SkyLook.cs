using System.Globalization;
using System.Numerics;

namespace Tiltstone.Platform.Rendering;

/// <summary>A sky: a gradient from horizon to zenith, with optional stars.</summary>
public sealed record SkyLook(string Name, Color Horizon, Color Zenith, bool Stars);
