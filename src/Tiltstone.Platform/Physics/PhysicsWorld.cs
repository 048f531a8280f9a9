using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Tiltstone.Platform.Physics;

/// <summary>
/// The runtime's physics world: one deterministic, single-threaded engine world stepped by the frame loop.
/// <para>
/// Bodies and geometry. A <see cref="RigidBody"/> carries the colliders of its object and of children
/// without a body of their own. Colliders with no body anywhere up are level geometry, carried by one
/// kinematic body per anchor: the nearest ancestor marked as moving (<see cref="MarkMoving"/>; animation
/// controllers mark what they animate, and an object on the way from geometry to its carrier marks itself
/// when code moves it) or else the root object. Carriers and kinematic bodies are driven
/// by velocity towards their object's pose every step, so the tilting board carries the ball and doors
/// push it. Moving bodies write their pose back to their objects after every step, and again at the end
/// of a frame's update if a moving parent took their object along: a body simulates in world space and is
/// never carried by its parent. A new body starts where its object is at its first step.
/// </para>
/// <para>
/// Callback delivery, after each world step:
/// <list type="number">
/// <item>Trigger events. A trigger reports a solid collider of another body when their shapes overlap
/// and at least one of the two belongs to a non-kinematic <see cref="RigidBody"/>. Enter comes in the
/// first step of an overlap, stay in every later step while it lasts, exit in the first step in which
/// it no longer holds: the shapes parted, either side was deactivated, disabled or removed, or the body
/// turned kinematic. Exits of triggers that went away come first, then triggers in registration order,
/// each with the colliders it reports in registration order.</item>
/// <item>Contact begins, once per touching pair of solid colliders, again after they separate, ordered by
/// the registration order of the pair.</item>
/// </list>
/// Each event goes to the enabled components of the objects on both sides: the collider's object and,
/// when the collider sits on a child, the object of its body. Trigger callbacks get the collider of the
/// other side. Components may change anything from a callback; changes to bodies take effect next step.
/// </para>
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>The tag of the player's body, which never sleeps: a sleeping ball would let the board turn through it.</summary>
    public const string PlayerTag = "Player";

    /// <summary>Gravity, world units per second², pointing down.</summary>
    public const float GravityAcceleration = 9.81f;

    private readonly Runtime runtime;
    private readonly World world;
    private readonly SeamFilter filter;
    private readonly List<Collider> colliders = new();
    private readonly List<PhysicsBody> bodies = new();
    // Lookup only: never iterated, so hashing order cannot leak into the simulation.
    private readonly Dictionary<SceneObject, PhysicsBody> carriers = new();
    private readonly Dictionary<ulong, ShapeInfo> shapes = new();
    private readonly HashSet<SceneObject> moving = new();
    private readonly HashSet<(ulong, ulong)> contactKeys = new();
    private readonly List<(ulong, ulong)> contactQueue = new();
    private readonly List<(Collider Trigger, Collider[] Inside)> retired = new();
    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly List<Collider> current = new();
    private readonly List<PhysicsEvent> events = new();
    private readonly List<SeamBox> seamBoxes = new();
    private long nextSeq;
    private bool topologyDirty;
    private bool seamsDirty;

    internal PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        world = new World
        {
            SolveMode = SolveMode.Deterministic,
            Gravity = new JVector(0f, -GravityAcceleration, 0f),
        };
        SmallPairTable.Apply(world);
        filter = new SeamFilter(shapes);
        // No triangle meshes in this game, so the default triangle-edge filter has nothing to do.
        world.BroadPhaseFilter = filter;
        world.NarrowPhaseFilter = filter;
    }

    /// <summary>The engine world, for tests and diagnostics.</summary>
    internal World Engine => world;

    internal int BodyCount => bodies.Count;

    /// <summary>
    /// Marks an object whose pose changes relative to its parent (animated, or moved by a component):
    /// the level geometry on it and below it gets its own carrier that follows it.
    /// </summary>
    public void MarkMoving(SceneObject obj)
    {
        if (moving.Add(obj)) topologyDirty = true;
    }

    /// <summary>
    /// Code moved an object on the way from level geometry to its carrier: from now on it carries what is
    /// on it and below it itself, like an animated object, starting with the next step.
    /// </summary>
    internal void GeometryMoved(SceneObject obj)
    {
        if (!carriers.ContainsKey(obj)) MarkMoving(obj);
    }

    /// <summary>Code scaled an object over level geometry: the shapes below it are built anew next step.</summary>
    internal void GeometryRescaled(SceneObject obj)
    {
        foreach (var o in obj.SelfAndDescendants())
            foreach (var c in o.Components)
                if (c is Collider collider) ShapeChanged(collider);
    }


    internal void Step(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        if (topologyDirty) Rehome();
        SyncMotionTypes();
        foreach (var pb in bodies) if (pb.ShapesDirty) Rebuild(pb);
        if (seamsDirty) FindSeams();
        foreach (var pb in bodies)
        {
            if (pb.AppliedKinematic) Drive(pb, dt);
            else PrepareDynamic(pb, dt);
        }
        WakeCarried();

        contactQueue.Clear();
        contactKeys.Clear();
        world.Step(dt, multiThread: false);
        SmallPairTable.Trim(world);

        foreach (var pb in bodies)
        {
            if (pb.AppliedKinematic) continue;
            var obj = pb.Object;
            obj.Position = PhysicsBody.ToNum(pb.Jb.Position);
            obj.Rotation = PhysicsBody.ToNum(pb.Jb.Orientation);
            pb.WrittenLocalPosition = obj.LocalPosition;
            pb.WrittenLocalRotation = obj.LocalRotation;
        }

        CollectTriggerEvents();
        CollectContactEvents();
        Deliver();
    }

    /// <summary>
    /// Puts the objects of moving bodies back on their bodies after a parent moved them along (an animation
    /// or a component moving the parent outside the physics step), so they are drawn and read where they are
    /// simulated. Objects moved themselves since the last step keep their pose: the next step teleports the body.
    /// </summary>
    internal void FollowBodies()
    {
        foreach (var pb in bodies)
        {
            if (pb.AppliedKinematic || pb.Fresh) continue;
            var obj = pb.Object;
            if (obj.Parent == null || obj.LocalPosition != pb.WrittenLocalPosition || obj.LocalRotation != pb.WrittenLocalRotation) continue;
            Vector3 p = PhysicsBody.ToNum(pb.Jb.Position);
            Quaternion q = PhysicsBody.ToNum(pb.Jb.Orientation);
            if (obj.Position == p && obj.Rotation == q) continue;
            obj.Position = p;
            obj.Rotation = q;
            pb.WrittenLocalPosition = obj.LocalPosition;
            pb.WrittenLocalRotation = obj.LocalRotation;
        }
    }

}
