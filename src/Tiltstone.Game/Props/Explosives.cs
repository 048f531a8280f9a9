using System.Numerics;
using Tiltstone.Game.Audio;
using Tiltstone.Game.Level;
using Tiltstone.Platform;
using Tiltstone.Platform.Audio;
using Tiltstone.Platform.Physics;

namespace Tiltstone.Game.Props;

/// <summary>
/// A bomb on the board: when the character touches it, it blows up with a blast that throws the character
/// up and away, and the life ends half a second later. Other bodies do not set it off.
/// </summary>
public sealed class Explosives : Component, IWiredProp
{
    /// <summary>Strength of the blast at its centre, continuous force units for one physics step.</summary>
    private readonly float explosionForce = 10000f;
    /// <summary>Reach of the blast, world units; it falls off linearly to nothing there.</summary>
    private readonly float explosionRadius = 4f;
    /// <summary>How far below the bomb the blast seems to come from, so it throws upwards.</summary>
    private const float UpwardModifier = 3f;

    public ObjectTemplate? explosion;
    public AudioClip? clip;

    private GameManager? gameManagerScript;
    private SoundManager? soundManagerScript;

    protected override void OnSceneStart() => Wire();

    public void Wire()
    {
        gameManagerScript = PropWiring.Game(this);
        soundManagerScript = PropWiring.Sound(this);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != Tags.Player) return;
        var p = Object.Position;
        if (explosion != null) Runtime.Instantiate(explosion, p + Vector3.UnitY, Quaternion.Identity);
        other.AttachedBody?.AddExplosionForce(explosionForce, p, explosionRadius, UpwardModifier);
        PropWiring.Play(soundManagerScript, clip, 0);
        gameManagerScript?.Explosion();
        Object.SetActive(false);
    }
}
