using Tiltstone.Game.Level;
using Tiltstone.Game.Audio;
using Tiltstone.Game.Props;
using Tiltstone.Platform;
using Tiltstone.Platform.Audio;
using Tiltstone.Platform.Physics;
using Tiltstone.Platform.Rendering;

namespace Tiltstone.Game.Puzzles;

/// <summary>
/// A brazier of the timer challenge. The red one (type 1) starts and stops the countdown and gives the
/// final touch; a black one (type 0) counts one while it burns. Any other type is inert.
/// </summary>
public sealed class Brazier10 : Component, IWiredProp
{
    private readonly BumpFilter bumps = new();
    public const int Black = 0, Red = 1;

    public int type;
    public TimerChallenge timeChallengeScript = null!;
    public AudioClip clip = null!;
    /// <summary>Replaced when the scene starts by the first particle effect on the brazier or its active children.</summary>
    public ParticleEffect? fire;
    private Light? fireLight;
    public bool onFire;
    private SoundManager? soundManagerScript;

    public void Wire()
    {
        fire = PropWiring.Part<ParticleEffect>(this, Object, "its object", inChildren: true);
        fireLight = PropWiring.Part<Light>(this, Object, "its object", inChildren: true);
        soundManagerScript = PropWiring.Sound(this);
        if (timeChallengeScript == null) PropWiring.Fault(this, "timeChallengeScript is not set: it counts for nothing");
    }

    protected override void OnSceneStart() => Wire();

    protected override void OnContactBegin(Contact contact)
    {
        if (contact.OtherObject.Tag != Tags.Player || !bumps.IsNewBump(this, contact.OtherObject)) return;
        Touched();
    }

    /// <summary>What a touch of the player's character does.</summary>
    public void Touched()
    {
        var challenge = timeChallengeScript;
        if (challenge == null) return;
        int c = challenge.requiredTriggers;
        if (c > TimerChallenge.CompleteCount - 1) return; // after success every touch is ignored
        if (type == Black)
        {
            if (!onFire)
            {
                Light();
                challenge.requiredTriggers++;
                PropWiring.Play(soundManagerScript, clip, 0);
            }
            else
            {
                PutOut();
                challenge.requiredTriggers--;
            }
        }
        else if (type == Red)
        {
            if (c == TimerChallenge.CompleteCount - 1)
            {
                challenge.requiredTriggers = TimerChallenge.CompleteCount;
                return;
            }
            challenge.requiredTriggers = 0;
            if (onFire)
            {
                // Too early: everything goes out, and the count drops below zero.
                PutOut();
                challenge.requiredTriggers--;
                challenge.startChallenge = false;
            }
            else
            {
                Light();
                challenge.requiredTriggers++;
                challenge.startChallenge = true;
                PropWiring.Play(soundManagerScript, clip, 0);
            }
            challenge.PutOutBlackBraziers();
        }
    }

    private void Light()
    {
        fire?.Play();
        LevelFeedback.Show(this, LevelFeedback.Cue.Light);
        onFire = true;
        Runtime.Events.Emit("brazier", Object.Name, "lit");
    }

    internal void PutOut()
    {
        fire?.Stop();
        if (onFire) Runtime.Events.Emit("brazier", Object.Name, "out");
        onFire = false;
    }

    protected override void OnFrame()
    {
        bumps.Follow(this);
        FireLight.Follow(fireLight, onFire, Time.DeltaTime);
    }
}
