using Tiltstone.Game.Audio;
using Tiltstone.Platform;
using Tiltstone.Platform.Audio;
using Tiltstone.Platform.Physics;

namespace Tiltstone.Game.Props;

/// <summary>A plain key lying on the board: rolling into it takes it, and its door counts one more key.</summary>
public sealed class Key : Component, IWiredProp
{
    /// <summary>The door this key opens; carries a <see cref="DoorKey"/>.</summary>
    public SceneObject door = null!;
    public AudioClip clip = null!;

    private DoorKey? doorKeyScript;
    private SoundManager? soundManagerScript;

    public void Wire()
    {
        doorKeyScript = PropWiring.Part<DoorKey>(this, door, "door");
        soundManagerScript = PropWiring.Sound(this);
    }

    protected override void OnSceneStart() => Wire();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != Tags.Player) return;
        if (doorKeyScript != null) doorKeyScript.requiredKey++;
        PropWiring.Taken(this, soundManagerScript, clip);
    }
}
