using System.Numerics;
using Tiltstone.Game.Audio;
using Tiltstone.Game.Props;
using Tiltstone.Platform;
using Tiltstone.Platform.Audio;

namespace Tiltstone.Game.Terrain;

/// <summary>
/// A water surface that snake switches raise and lower. A move takes <see cref="MoveSeconds"/> at a constant
/// speed, covers <see cref="changeLevel"/> world units along the board's up axis and plays its sound once;
/// the first move also carries the floating bodies that its waters registered. The object is marked as
/// moving for the physics world, so its trigger volumes and colliders follow it every step and a rising
/// pool lifts and pushes what floats in it instead of jumping past it.
/// </summary>
public sealed class WaterLevel : Component, IWiredProp
{
    /// <summary>Seconds of game time one move takes.</summary>
    public const float MoveSeconds = 3f;
    /// <summary>Seconds into a move when its sound plays: the water is seen to stir first.</summary>
    private const float SoundAt = 0.5f;

    /// <summary>Only its length counts: the counted presses that start a move. Empty: only direct presses move it.</summary>
    public SceneObject[] triggers = [];
    /// <summary>A move is in progress.</summary>
    public bool activated;
    /// <summary>Signed distance of the move, world units (positive raises); switches overwrite it at each press.</summary>
    public float changeLevel;
    public AudioClip? clip;
    /// <summary>Counted presses so far; reset to 0 when the count completes.</summary>
    public int requiredTriggers;
    /// <summary>A snake switch that waits until the count completes; may be empty.</summary>
    [Requires(typeof(SnakeSwitch))]
    public SceneObject? waterSwitch;
    /// <summary>Floating bodies registered by the waters that name this water level.</summary>
    public List<SceneObject> explosives = [];

    /// <summary>Height of the surface at rest, in its parent's (the board's) frame, from which the next move is measured.</summary>
    private float currentLevel;
    private float timer;
    private bool sound;
    private SoundManager? soundManagerScript;
    private bool hasRised;

    /// <summary>The resting height the next move starts from, world units in the parent's frame.</summary>
    public float CurrentLevel => currentLevel;

    protected override void OnCreate() => Runtime.Physics.MarkMoving(Object);

    protected override void OnSceneStart()
    {
        currentLevel = Object.LocalPosition.Y;
        explosives = [];
        Wire();
    }

    public void Wire() => soundManagerScript = PropWiring.Sound(this);

    protected override void OnPhysicsStep()
    {
        // A water level without triggers is moved by direct presses only: an empty count is never "complete",
        // or the water would climb by changeLevel every three seconds for the rest of the level.
        if (triggers.Length > 0 && requiredTriggers == triggers.Length)
        {
            activated = true;
            if (waterSwitch?.GetComponent<SnakeSwitch>() is { } waiting) waiting.waiting = false;
            requiredTriggers = 0;
        }
        if (!activated) return;

        float dt = Time.StepLength;
        timer += dt;
        if (timer <= MoveSeconds)
        {
            float maxStep = MathF.Abs(changeLevel) / MoveSeconds * dt;
            if (!hasRised)
                foreach (var body in explosives)
                {
                    var p = body.Position;
                    body.Position = MathX.MoveTowards(p, p + new Vector3(0, changeLevel, 0), maxStep);
                }
            // Heights are the board's: the surface keeps its place in its basin however the board is tilted.
            var local = Object.LocalPosition;
            Object.LocalPosition = MathX.MoveTowards(local, new Vector3(local.X, currentLevel + changeLevel, local.Z), maxStep);
            if (!sound && timer > SoundAt)
            {
                PropWiring.Play(soundManagerScript, clip, 0);
                sound = true;
            }
        }
        else
        {
            currentLevel = Object.LocalPosition.Y;
            sound = false;
            explosives.Clear();
            timer = 0f;
            hasRised = true;
            activated = false;
        }
    }
}
