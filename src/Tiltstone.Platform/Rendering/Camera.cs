using System.Globalization;
using System.Numerics;

namespace Tiltstone.Platform.Rendering;

/// <summary>The camera the scene is drawn from: its object's position and forward axis.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view, degrees.</summary>
    public float fieldOfView = 45f;
    /// <summary>Draws the interface canvas (the camera tagged "MainCamera" in the game).</summary>
    public bool drawsInterface = true;
}
