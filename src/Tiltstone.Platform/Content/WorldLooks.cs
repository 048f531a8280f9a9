using Tiltstone.Platform.Rendering;

namespace Tiltstone.Platform.Content;

/// <summary>
/// What a world's style file says its boards look like: the floor, walls and slab sides, the ambient
/// light, and the sky of its world. Read by code that dresses something else as the world (the main
/// menu's background board), so that the style file stays the one place a world's look is set.
/// </summary>
public sealed record WorldLooks(string Sky, Color Ambient, SurfaceLook Floor, SurfaceLook Wall, SurfaceLook Edge);
