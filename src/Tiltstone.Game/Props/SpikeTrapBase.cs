using Tiltstone.Game.Level;
using Tiltstone.Platform;
using Tiltstone.Platform.Animation;
using Tiltstone.Platform.Physics;

namespace Tiltstone.Game.Props;

/// <summary>
/// What both spike traps share: a lethal volume that catches the player once, and a counter that,
/// the first frame it equals the switch count, moves the spikes (the "activated" bool of the nearest
/// animation controller). Only where the animation puts the volume keeps the player safe.
/// </summary>
public abstract class SpikeTrapBase : Component, IWiredProp
{
    /// <summary>Seconds between the catch and the death: the player sees what got them.</summary>
    private const float CatchDelay = 0.75f;

    /// <summary>Only its length counts: the counter value at which the trap changes state.</summary>
    public SceneObject[] switches = [];
    /// <summary>The trap's counter, raised (and lowered) by switches and puzzles.</summary>
    public int requiredSwitch;

    protected AnimationController? anim;
    private GameManager? gameManagerScript;
    private bool inSpike;

    /// <summary>The "activated" value the trap sets when its counter reaches its switch count.</summary>
    protected abstract bool ActivatedAtCount { get; }

    public void Wire()
    {
        anim = PropWiring.Anim(this, Object, "its object", orAncestor: true, ("activated", ParameterKind.Bool));
        gameManagerScript = PropWiring.Game(this);
    }

    protected override void OnFrame()
    {
        if (requiredSwitch == switches.Length) anim?.SetBool("activated", ActivatedAtCount);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != Tags.Player || inSpike) return;
        inSpike = true;
        var body = other.AttachedBody;
        if (body != null) body.isKinematic = true;
        // Run by the trap: the level reload that follows recreates it.
        if (gameManagerScript != null) StartRoutine(gameManagerScript.DeathDelay(CatchDelay));
    }
}
