using System.Numerics;
using Tiltstone.Game.Input;
using Tiltstone.Platform;
using Tiltstone.Platform.Physics;

namespace Tiltstone.Game.Hosting;

/// <summary>
/// Tilts the board the way a careful player steers the character to a point: towards it, slower as it
/// comes close, leaning against its speed so it does not overshoot, and never beyond the board's
/// greatest tilt. Works in the board's own axes (x to the right, z towards the player), so the same
/// point means the same spot however the board leans. Pure arithmetic on what the frame shows: the
/// same positions give the same readings, headless and in the window.
/// </summary>
public static class WaypointSteering
{
    /// <summary>Fastest the character is asked to roll, world units per second.</summary>
    public const float MaxSpeed = 2f;
    /// <summary>
    /// Braking the approach plans for, units per second²: about half of what the board's greatest tilt
    /// gives, which leaves room for the board's own lag in following the reading.
    /// </summary>
    public const float PlannedBraking = 0.6f;
    /// <summary>Asked speed per unit of distance still to go, per second, in the last stretch.</summary>
    public const float PositionGain = 1.5f;
    /// <summary>Acceleration asked per unit of speed missing, per second.</summary>
    public const float VelocityGain = 2.5f;

    /// <summary>
    /// The accelerometer reading that steers a character at <paramref name="position"/> moving at
    /// <paramref name="velocity"/> (board axes, units and units per second) towards <paramref name="target"/>.
    /// </summary>
    /// <param name="degreesPerG">Board tilt per unit of reading, degrees (the tilt controller's <c>tiltAngle</c>).</param>
    /// <param name="maxDegrees">The board's greatest tilt per axis, degrees.</param>
    public static Vector3 Reading(Vector2 position, Vector2 velocity, Vector2 target, float degreesPerG, float maxDegrees)
    {
        Vector2 toGo = target - position;
        float distance = toGo.Length();
        // As fast as allows stopping at the point, and gently proportional over the last stretch.
        float speed = MathF.Min(MaxSpeed, MathF.Min(MathF.Sqrt(2f * PlannedBraking * distance), PositionGain * distance));
        Vector2 wanted = distance > 1e-5f ? toGo / distance * speed : Vector2.Zero;
        Vector2 accel = (wanted - velocity) * VelocityGain;

        // A ball rolling down a slope of angle a speeds up by 5/7 g sin a; small angles are near enough linear.
        const float rolling = 5f / 7f * PhysicsWorld.GravityAcceleration;
        Vector2 degrees = accel / rolling * (180f / MathF.PI);
        float perG = degreesPerG > 1e-3f ? degreesPerG : 20f;
        Vector2 reading = degrees / perG;
        float most = Math.Clamp(maxDegrees / perG, 0f, 0.7f);
        if (reading.Length() > most) reading = reading / reading.Length() * most;
        if (!float.IsFinite(reading.X) || !float.IsFinite(reading.Y)) reading = Vector2.Zero;
        // Reading y follows board z: leaning away (negative y) rolls the character away (negative z).
        return new Vector3(reading.X, reading.Y, -MathF.Sqrt(1f - reading.LengthSquared()));
    }

    /// <summary>The level's board and character as a goto sees them, or null while either is missing (a load, a fade).</summary>
    public sealed record View(SceneObject Board, Vector2 Position, Vector2 Velocity);

    public static View? Look(Runtime rt)
    {
        var board = rt.Find("Environment");
        var player = rt.FindWithTag(Tags.Player);
        if (board == null || player == null) return null;
        var p = board.InverseTransformPoint(player.Position);
        var v = player.GetComponent<RigidBody>()?.Velocity ?? Vector3.Zero;
        v = Vector3.Transform(v, Quaternion.Inverse(board.Rotation));
        return new View(board, new Vector2(p.X, p.Z), new Vector2(v.X, v.Z));
    }

    /// <summary>The reading for this frame, using the tilt settings of the board's controller.</summary>
    public static Vector3 Reading(View view, Vector2 target)
    {
        var tilt = view.Board.GetComponent<Accelerometer>();
        float perG = tilt?.tiltAngle ?? 20f;
        float max = tilt != null ? MathF.Min(MathF.Abs(tilt.rotationMin), MathF.Abs(tilt.rotationMax)) : 10f;
        return Reading(view.Position, view.Velocity, target, perG, max);
    }

    /// <summary>
    /// The board's extent in its own x and z, from its solid colliders (floor, walls, ramps); a point
    /// outside it is nowhere the character could go.
    /// </summary>
    public static (Vector2 Min, Vector2 Max)? Extent(SceneObject board)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        bool any = false;
        foreach (var c in board.GetComponentsInChildren<Collider>())
        {
            if (c.isTrigger) continue;
            IEnumerable<Vector3> corners = c switch
            {
                BoxCollider b => Box(c.center, b.size),
                SphereCollider s => Box(c.center, new Vector3(2 * s.radius)),
                CapsuleCollider k => Box(c.center, new Vector3(Math.Max(2 * k.radius, k.height))),
                ConvexCollider x => x.points.Select(p => p + c.center),
                _ => Box(c.center, Vector3.Zero),
            };
            foreach (var corner in corners)
            {
                var p = board.InverseTransformPoint(c.Object.TransformPoint(corner));
                min = Vector2.Min(min, new Vector2(p.X, p.Z));
                max = Vector2.Max(max, new Vector2(p.X, p.Z));
                any = true;
            }
        }
        return any ? (min, max) : null;
    }

    private static IEnumerable<Vector3> Box(Vector3 centre, Vector3 size)
    {
        var h = size / 2;
        for (int i = 0; i < 8; i++)
            yield return centre + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
    }
}
