using System.Numerics;

namespace Tiltstone.Desktop.Rendering;

/// <summary>
/// Whether a wall stands between the camera and the creature, so that the renderer draws it see-through.
/// The camera looks down from the player's side, so the face lies low on the creature as the screen
/// shows it: a wall in front can cut off the eyes while the middle of the body is still in sight.
/// </summary>
public static class SightLine
{
    /// <summary>
    /// Whether <paramref name="box"/> (a unit cube under a world matrix) cuts the line from the camera to
    /// the body (its middle and its lower half, up to its near surface) or to the lower edge, as the
    /// screen shows it, of one of its face parts (each a centre and a radius).
    /// </summary>
    public static bool Hides(Matrix4x4 box, Vector3 camera, Vector3 cameraUp, Vector3 at, float radius, ReadOnlySpan<(Vector3 At, float Radius)> face)
    {
        Span<Matrix4x4> one = [box];
        if (Cuts(one, camera, at, radius) || Cuts(one, camera, at - new Vector3(0, radius * 0.3f, 0), radius)) return true;
        foreach (var (centre, r) in face)
        {
            var view = centre - camera;
            if (view.LengthSquared() < 1e-6f) continue;
            view = Vector3.Normalize(view);
            var down = Vector3.Dot(cameraUp, view) * view - cameraUp; // screen-down, across the line of sight
            if (down.LengthSquared() < 1e-8f) continue;
            if (Cuts(one, camera, centre + Vector3.Normalize(down) * r, 0.01f)) return true;
        }
        return false;
    }

    private static bool Cuts(ReadOnlySpan<Matrix4x4> box, Vector3 camera, Vector3 target, float stopShort)
    {
        var to = target - camera;
        float distance = to.Length();
        if (distance <= stopShort + 1e-3f) return false;
        return GroundProbe.Along(camera, to / distance, box, distance - stopShort) != null;
    }
}
