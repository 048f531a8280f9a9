/*
 * Finds its doors when the scene starts, then on the player's touch raises each one's counter,
 * which PillarDoor tests only for being above zero before it sinks.
 */
using Tiltstone.Game.Audio;
using Tiltstone.Platform;
using Tiltstone.Platform.Audio;
using Tiltstone.Platform.Physics;

namespace Tiltstone.Game.Props;

/// <summary>One key for several pillar doors: taking it counts one key towards each of them.</summary>
public sealed class PillarKey : Component, IWiredProp
{
    public SceneObject[] pillar = [];
    public AudioClip clip = null!;

    private List<PillarDoor> pillarDoorScript = [];
    private SoundManager? soundManagerScript;

    public void Wire()
    {
        // Entries that are null or carry no PillarDoor are logged and left out, so the pickup loop
        // needs no null check.
        pillarDoorScript = PropWiring.Parts<PillarDoor>(this, pillar, "pillar");
        soundManagerScript = PropWiring.Sound(this);
    }

    protected override void OnSceneStart() => Wire();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != Tags.Player) return;
        foreach (var door in pillarDoorScript) door.requiredKey++;
        PropWiring.Taken(this, soundManagerScript, clip);
    }
}
