/*
 * Player bumps flip one burning flag, and each flip moves the listed fences' counters up or down
 * by one. Wire fills the references at scene start; the frame update re-arms the bump filter and
 * hands the flag to the light.
 */
using Tiltstone.Game.Level;
using Tiltstone.Game.Audio;
using Tiltstone.Platform;
using Tiltstone.Platform.Audio;
using Tiltstone.Platform.Physics;
using Tiltstone.Platform.Rendering;

namespace Tiltstone.Game.Props;

/// <summary>
/// A brazier bumped alight or out. While it burns it counts one towards each listed rock fence;
/// putting it out takes that count back. Its light follows the fire slowly.
/// </summary>
public sealed class Brazier : Component, IWiredProp
{
    private readonly BumpFilter bumps = new();
    public SceneObject[] rockFences = [];
    public AudioClip clip = null!;

    private ParticleEffect? fire;
    private Light? fireLight;
    private bool onFire;
    private List<RockFences> rockFencesScript = [];
    private SoundManager? soundManagerScript;

    public bool OnFire => onFire;

    public void Wire()
    {
        fire = PropWiring.Part<ParticleEffect>(this, Object, "its object", inChildren: true);
        fireLight = PropWiring.Part<Light>(this, Object, "its object", inChildren: true);
        rockFencesScript = PropWiring.Parts<RockFences>(this, rockFences, "rockFences");
        soundManagerScript = PropWiring.Sound(this);
    }

    protected override void OnSceneStart() => Wire();

    protected override void OnContactBegin(Contact contact)
    {
        // The tag is tested first because IsNewBump remembers whoever it is given; another object
        // would replace the player as last bumper.
        if (contact.OtherObject.Tag != Tags.Player || !bumps.IsNewBump(this, contact.OtherObject)) return;
        if (onFire)
        {
            fire?.Stop();
            onFire = false;
            // Mirrors the increment made on lighting, so bumps one, two and three leave a fence at
            // +1, 0 and +1.
            foreach (var fence in rockFencesScript) fence.requiredTriggers--;
            return;
        }
        fire?.Play();
        LevelFeedback.Show(this, LevelFeedback.Cue.Light);
        onFire = true;
        foreach (var fence in rockFencesScript) fence.requiredTriggers++;
        PropWiring.Play(soundManagerScript, clip, 0);
    }

    protected override void OnFrame()
    {
        // Without this call the filter would refuse the same character's every bump after the
        // first.
        bumps.Follow(this);
        FireLight.Follow(fireLight, onFire, Time.DeltaTime);
    }
}
