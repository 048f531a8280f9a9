using Tiltstone.Game.Audio;
using Tiltstone.Platform;
using Tiltstone.Platform.Animation;
using Tiltstone.Platform.Audio;
using Tiltstone.Platform.Physics;
using Tiltstone.Platform.Rendering;

namespace Tiltstone.Game.Props;

/// <summary>A coffin that rattles ("touched") and creaks at every bump; the first bump also lets out its effect for good.</summary>
public sealed class Coffin : Component, IWiredProp
{
    private readonly BumpFilter bumps = new();
    /// <summary>The sound manager's third effect source, so the creak does not cut the main one.</summary>
    private const int CreakSource = 3;

    public AudioClip clip = null!;

    private AnimationController? anim;
    private ParticleEffect? fx;
    private SoundManager? soundManagerScript;
    private bool hasFx;

    public void Wire()
    {
        anim = PropWiring.OwnAnim(this, ("touched", ParameterKind.Trigger));
        soundManagerScript = PropWiring.Sound(this);
        fx = PropWiring.Part<ParticleEffect>(this, Object, "its object", inChildren: true);
    }

    protected override void OnSceneStart() => Wire();

    protected override void OnFrame() => bumps.Follow(this);

    protected override void OnContactBegin(Contact contact)
    {
        if (contact.OtherObject.Tag != Tags.Player || !bumps.IsNewBump(this, contact.OtherObject)) return;
        anim?.SetTrigger("touched");
        PropWiring.Play(soundManagerScript, clip, CreakSource);
        if (hasFx || fx == null) return;
        fx.Object.SetActive(true);
        fx.Play();
        hasFx = true;
    }
}
