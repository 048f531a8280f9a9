using System.Numerics;
using Tiltstone.Platform;
using Tiltstone.Platform.Physics;
using Tiltstone.Platform.Rendering;

namespace Tiltstone.Game.Characters;

/// <summary>
/// Makes a rolling ball read as a creature. The body rolls with the physics, but its face (every child
/// object: eyes, ears, horns, fins) stays upright and turns towards where it rolls, easing back to the
/// viewer when it stops; the pupils lead the turn; it squashes when it lands. <see cref="Crush"/> and
/// <see cref="Shrink"/> are the death and exit poses that the level's feedback asks for.
/// </summary>
public sealed class CreatureLook : Component
{
    /// <summary>Speed, world units per second, above which the face follows the rolling direction.</summary>
    public float followSpeed = 0.35f;
    /// <summary>How far from the viewer the face may turn, degrees: a face seen from behind is no face.</summary>
    public float maxTurn = 100f;
    /// <summary>How fast the face turns, per second (exponential ease).</summary>
    public float turnRate = 8f;
    /// <summary>Downward speed lost in one frame that counts as a landing.</summary>
    public float landingSpeed = 1.5f;
    /// <summary>Flattening of the strongest landing (0.3 = 30 % lower, wider to match).</summary>
    public float maxSquash = 0.3f;

    private readonly List<(SceneObject Part, Vector3 Position, Quaternion Rotation)> face = new();
    private readonly List<(SceneObject Pupil, Vector3 Position)> pupils = new();
    private readonly List<MeshShape> meshes = new();
    private RigidBody? body;
    private float yaw; // radians about +y; 0 faces +z, the viewer
    private float squash; // 0 = round
    private float squashVelocity;
    private float lastVy;
    private float crush, shrink = 1f;
    private Vector3 restScale = Vector3.One;

    /// <summary>0 = round; 1 = flattened by a trap.</summary>
    public void Crush(float amount) => crush = Math.Clamp(amount, 0f, 1f);

    /// <summary>1 = full size; 0 = gone (swallowed by the exit's light).</summary>
    public void Shrink(float size) => shrink = Math.Clamp(size, 0f, 1f);

    public float Yaw => yaw;
    public float Squash => squash;

    protected override void OnSceneStart()
    {
        body = GetComponent<RigidBody>();
        restScale = Object.LocalScale;
        face.Clear();
        pupils.Clear();
        foreach (var part in Object.Children)
        {
            face.Add((part, part.LocalPosition, part.LocalRotation));
            foreach (var inner in part.Children)
                if (inner.Name == "Pupil") pupils.Add((inner, inner.LocalPosition));
        }
        meshes.Clear();
        if (GetComponent<MeshShape>() is { } m) meshes.Add(m);
    }

    protected override void OnLateFrame()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) { Pose(); return; }
        var v = body?.Velocity ?? Vector3.Zero;
        var flat = new Vector2(v.X, v.Z);
        float speed = flat.Length();

        // Face the way it rolls, but no further from the viewer than maxTurn; at rest, face the viewer.
        float target = speed > followSpeed ? MathF.Atan2(v.X, v.Z) : 0f;
        float limit = maxTurn * MathF.PI / 180f;
        target = Math.Clamp(target, -limit, limit);
        float turn = Wrap(target - yaw);
        float step = turn * (1f - MathF.Exp(-turnRate * dt));
        yaw = Wrap(yaw + step);

        // A landing: falling speed gone within a frame. The squash springs back with a little wobble.
        if (lastVy < -landingSpeed && v.Y > lastVy * 0.4f)
            squashVelocity -= Math.Clamp((-lastVy - landingSpeed) * 0.5f, 0.15f, 1f) * maxSquash * 14f;
        lastVy = v.Y;
        squashVelocity += (-squash * 180f - squashVelocity * 14f) * dt;
        squash = Math.Clamp(squash + squashVelocity * dt, -maxSquash, maxSquash * 0.5f);

        // The pupils lead the turn a little and drop when it falls.
        float lead = Math.Clamp(turn * 0.6f, -1f, 1f);
        float drop = Math.Clamp(-v.Y * 0.15f, -0.5f, 1f);
        foreach (var (pupil, rest) in pupils)
            pupil.LocalPosition = rest + new Vector3(lead * 0.025f, -drop * 0.02f, 0);
        Pose();
    }

    private void Pose()
    {
        // Flattened by a landing (squash < 0) or a trap (crush), wider to keep the volume.
        float h = 1f + squash - crush * 0.65f;
        float w = 1f / MathF.Sqrt(Math.Max(0.2f, h));
        var stretch = new Vector3(w, h, w);
        foreach (var m in meshes) m.squash = stretch;
        Object.LocalScale = restScale * shrink;

        // Undo the body's roll for the face parts: their rest pose is relative to an upright body facing +z.
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        foreach (var (part, pos, rot) in face)
        {
            // Positions are in the body's local frame: rotate the upright rest position into the world's
            // facing, squash it there, then back into the rolled body's frame.
            var world = Vector3.Transform(pos, facing) * stretch;
            part.LocalPosition = Vector3.Transform(world, Quaternion.Inverse(Object.Rotation));
            part.LocalRotation = Quaternion.Inverse(Object.Rotation) * facing * rot;
        }
    }

    private static float Wrap(float a)
    {
        while (a > MathF.PI) a -= MathF.Tau;
        while (a < -MathF.PI) a += MathF.Tau;
        return a;
    }
}
