/*
 * Flips a remembered lid state on each player contact that the bump filter accepts as new, then
 * hands it to the animation controller; the filter is also updated every frame through Follow.
 */
using Tiltstone.Game.Audio;
using Tiltstone.Platform;
using Tiltstone.Platform.Animation;
using Tiltstone.Platform.Audio;
using Tiltstone.Platform.Physics;

namespace Tiltstone.Game.Props;

/// <summary>A sarcophagus whose lid each bump opens or closes again ("touched"), with its sound every time.</summary>
public sealed class Sarcophagus : Component, IWiredProp
{
    private readonly BumpFilter bumps = new();
    public AudioClip clip = null!;

    private AnimationController? anim;
    private bool isTouched;
    private SoundManager? soundManagerScript;

    public void Wire()
    {
        anim = PropWiring.OwnAnim(this, ("touched", ParameterKind.Bool));
        soundManagerScript = PropWiring.Sound(this);
    }

    protected override void OnSceneStart() => Wire();

    protected override void OnFrame() => bumps.Follow(this);

    protected override void OnContactBegin(Contact contact)
    {
        if (contact.OtherObject.Tag != Tags.Player || !bumps.IsNewBump(this, contact.OtherObject)) return;
        // Kept here, not read back from the controller, so it flips even when anim is null: the
        // first bump gives true, the second false.
        isTouched = !isTouched;
        anim?.SetBool("touched", isTouched);
        PropWiring.Play(soundManagerScript, clip, 0);
    }
}
