using Tiltstone.Platform.Rendering;

namespace Tiltstone.Platform.Content;

/// <summary>A colour and a procedural texture, as a board look of a world style gives them.</summary>
public readonly record struct SurfaceLook(Color Color, string Texture);
