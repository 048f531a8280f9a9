using Tiltstone.Game.Level;
using Tiltstone.Game.Audio;
using Tiltstone.Platform;
using Tiltstone.Platform.Audio;
using Tiltstone.Platform.Physics;
using Tiltstone.Platform.Rendering;

namespace Tiltstone.Game.Props;

/// <summary>A torch lit by rolling past it: its fires start (again on every pass), its sound only the first time.</summary>
public sealed class Torch : Component, IWiredProp
{
    /// <summary>Fire objects; each holds a particle effect on itself or an active child.</summary>
    public SceneObject[] fxFire = [];
    public AudioClip clip = null!;

    private List<ParticleEffect> fires = [];
    private SoundManager? soundManagerScript;
    private bool onFire;

    public void Wire()
    {
        fires = PropWiring.Parts<ParticleEffect>(this, fxFire, "fxFire", inChildren: true);
        soundManagerScript = PropWiring.Sound(this);
    }

    protected override void OnSceneStart() => Wire();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != Tags.Player) return;
        // An effect already burning carries on; one the scene stopped starts again.
        foreach (var fx in fires) if (!fx.IsPlaying) fx.Play();
        if (onFire) return;
        PropWiring.Play(soundManagerScript, clip, 0);
        LevelFeedback.Show(this, LevelFeedback.Cue.Light);
        onFire = true;
    }
}
