using System.Numerics;
using Tiltstone.Game.Audio;
using Tiltstone.Game.Props;
using Tiltstone.Platform;
using Tiltstone.Platform.Animation;
using Tiltstone.Platform.Audio;
using Tiltstone.Platform.Physics;
using Tiltstone.Platform.Rendering;

namespace Tiltstone.Game.Terrain;

/// <summary>
/// A water volume with a current. The player is buoyed up, pushed by the board's tilt and carried along
/// the current; other bodies that drift in float (height held) and tumble slowly. The current lives in the
/// "direction" and "speed" parameters of the water's own animation controller, read every physics step,
/// so whatever changes those changes the current.
/// </summary>
public sealed class Water : Component, IWiredProp
{
    /// <summary>Initial flow direction code: 0 −z, 1 +z, 2 −x, 3 +x.</summary>
    public int direction;
    /// <summary>Initial flow speed code: 0, 1, 2 for 3, 5, 8.</summary>
    public int speed;
    public AudioClip[] clips = [];
    /// <summary>The water level this water feeds with floating bodies, carried on its first move; may be empty.</summary>
    public WaterLevel? waterLevelScript;

    private SceneObject? environment;
    private RigidBody? playerRb;
    /// <summary>Upward push on the player, continuous force units.</summary>
    private float force;
    private float horizontal, vertical;
    private float horizontalFlow, verticalFlow;
    private AnimationController? anim;
    private SoundManager? soundManagerScript;

    /// <summary>The current now: along world x and along world z.</summary>
    public Vector2 Flow => new(horizontalFlow, verticalFlow);

    /// <summary>Plays where the player falls in; optional.</summary>
    public ParticleEffect? splash;

    protected override void OnCreate()
    {
        force = 115f;
        anim = OwnAnim();
        anim?.SetInteger("direction", direction);
        anim?.SetInteger("speed", speed);
        environment = FindObject("Environment");
        CheckFlow();
    }

    // The sound manager may come later in the scene file than the water, so it is taken at start.
    protected override void OnSceneStart() => soundManagerScript = PropWiring.Sound(this);

    public void Wire()
    {
        anim = OwnAnim();
        environment = FindObject("Environment");
        soundManagerScript = PropWiring.Sound(this);
    }

    private AnimationController? OwnAnim() =>
        PropWiring.OwnAnim(this, ("direction", ParameterKind.Int), ("speed", ParameterKind.Int), ("hasChanged", ParameterKind.Trigger));

    protected override void OnPhysicsStep()
    {
        CheckFlow();
        (horizontal, vertical) = BoardTilt.Of(environment);
    }

    private void CheckFlow()
    {
        if (anim == null) return;
        if (WaterFlow.Current(anim.GetInteger("direction"), anim.GetInteger("speed")) is { } flow)
            (horizontalFlow, verticalFlow) = (flow.X, flow.Y);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var body = other.AttachedBody;
        if (other.Object.Tag == Tags.Player)
        {
            playerRb = body;
            if (splash != null)
            {
                splash.Object.Position = other.Object.Position;
                splash.Play();
            }
            if (soundManagerScript != null && clips.Length > 0) StartRoutine(soundManagerScript.RandomizeSfx(clips));
            return;
        }
        if (body == null) return;
        if (waterLevelScript != null && !waterLevelScript.explosives.Contains(body.Object)) waterLevelScript.explosives.Add(body.Object);
        body.constraints = Freeze.PositionY;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.Object.Tag == Tags.Player)
        {
            playerRb?.AddForce(new Vector3(horizontalFlow - horizontal, force, vertical + verticalFlow));
            return;
        }
        if (other.AttachedBody == null) return;
        float dt = Time.StepLength;
        var tumble = new Vector3(Random.Range(0, 11), Random.Range(0, 11), Random.Range(0, 11)) * dt;
        other.AttachedBody.Object.Rotate(tumble);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Object.Tag == Tags.Player) return;
        var body = other.AttachedBody;
        if (body == null) return;
        waterLevelScript?.explosives.Remove(body.Object);
        body.constraints = Freeze.PositionX | Freeze.PositionZ;
    }
}
