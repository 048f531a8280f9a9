/*
 * Samples the board's tilt each physics step and, while a player collider stays in the trigger,
 * adds it as a sideways push to a constant lift. The body pushed is the one remembered on entry.
 */
using System.Numerics;
using Tiltstone.Game.Audio;
using Tiltstone.Game.Props;
using Tiltstone.Platform;
using Tiltstone.Platform.Audio;
using Tiltstone.Platform.Physics;

namespace Tiltstone.Game.Terrain;

/// <summary>Still water: the player is buoyed up and pushed by the board's tilt, with no current. Other bodies are left alone.</summary>
public sealed class Pool : Component, IWiredProp
{
    public AudioClip[] clips = [];

    private SceneObject? environment;
    private RigidBody? playerRb;
    private float force;
    private float horizontal, vertical;
    private SoundManager? soundManagerScript;

    protected override void OnSceneStart()
    {
        force = 115f;
        Wire();
    }

    public void Wire()
    {
        environment = FindObject("Environment");
        soundManagerScript = PropWiring.Sound(this);
    }

    /// <summary>
    /// Without an "Environment" object both tilts are 0, leaving only the lift.
    /// </summary>
    protected override void OnPhysicsStep() => (horizontal, vertical) = BoardTilt.Of(environment);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != Tags.Player) return;
        // Taken from the entering collider, so a collider without a body gets no push.
        playerRb = other.AttachedBody;
        if (soundManagerScript != null && clips.Length > 0) StartRoutine(soundManagerScript.RandomizeSfx(clips));
    }

    protected override void OnTriggerStay(Collider other)
    {
        // A z angle of 355 reads as −5, giving +5 along x against 115 upwards.
        if (other.Object.Tag == Tags.Player) playerRb?.AddForce(new Vector3(-horizontal, force, vertical));
    }
}
