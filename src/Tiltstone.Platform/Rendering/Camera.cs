namespace Tiltstone.Platform.Rendering;

/// <summary>The camera the scene is drawn from: its object's position and forward axis.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view, degrees.</summary>
    public float fieldOfView = 45f;
    /// <summary>Draws the interface canvas (the camera tagged "MainCamera" in the game).</summary>
    public bool drawsInterface = true;
    /// <summary>
    /// When set, a picture-in-picture camera: it draws only the objects under its own parent, over the
    /// interface, inside this interface rectangle (the selection screen's turning preview). The scene's
    /// main camera is the first camera without one.
    /// </summary>
    public Ui.UiRect? viewport;
}
