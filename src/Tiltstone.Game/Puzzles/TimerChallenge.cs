using System.Collections;
using Tiltstone.Game.Props;
using Tiltstone.Platform;
using Tiltstone.Platform.Animation;
using Tiltstone.Platform.Audio;

namespace Tiltstone.Game.Puzzles;

/// <summary>
/// The brazier race: lighting the red brazier starts a ticking 27 s countdown; with the red and four
/// black braziers burning, touching the red one again (or lighting a fifth black one) opens the cage,
/// wakes the ending trigger and ends the platform's animation. Running out of time puts every brazier out.
/// </summary>
public sealed class TimerChallenge : Component, IWiredProp
{
    /// <summary>One per burning brazier plus the final touch of the red one.</summary>
    public const int CompleteCount = 6;

    public SceneObject redBrazier = null!;
    public List<SceneObject> blackBraziers = [];
    /// <summary>Progress: one per burning brazier, plus one for the final touch; complete at 6. Can fall to −1.</summary>
    public int requiredTriggers;
    public AnimationController? cageAnim;
    public AnimationController? platformAnim;
    /// <summary>The level's ending trigger, inactive until success.</summary>
    public SceneObject endingTrigger = null!;
    /// <summary>The countdown is running.</summary>
    public bool startChallenge;
    /// <summary>Its own ticking player, started and stopped directly rather than through the sound manager.</summary>
    public AudioSource? timerAudio;

    private readonly float timeChallenge = 27f;
    private float timer;
    private bool challengeSucceed;
    private bool onAudio;
    private Brazier10? red;
    private List<Brazier10> blacks = [];

    /// <summary>Seconds of game time the countdown allows.</summary>
    public float TimeLimit => timeChallenge;

    /// <summary>Seconds left while the countdown runs; the whole limit otherwise.</summary>
    public float TimeLeft => startChallenge ? Math.Max(0f, timeChallenge - timer) : timeChallenge;

    public bool Succeeded => challengeSucceed;

    public void Wire()
    {
        red = PropWiring.Part<Brazier10>(this, redBrazier, "redBrazier");
        blacks = PropWiring.Parts<Brazier10>(this, blackBraziers, "blackBraziers");
        if (cageAnim == null) PropWiring.Fault(this, "cageAnim is not set: the cage will not open");
        if (platformAnim == null) PropWiring.Fault(this, "platformAnim is not set");
        if (endingTrigger == null) PropWiring.Fault(this, "endingTrigger is not set: success ends nothing");
        if (timerAudio == null) PropWiring.Fault(this, "timerAudio is not set: the countdown does not tick");
    }

    protected override void OnSceneStart()
    {
        timer = 0f;
        Wire();
    }

    protected override void OnFrame()
    {
        if (!startChallenge)
        {
            timer = 0f;
            if (onAudio) { timerAudio?.Stop(); onAudio = false; }
            return;
        }
        if (!challengeSucceed)
        {
            timer += Time.DeltaTime;
            if (!onAudio) { timerAudio?.Play(); onAudio = true; }
            if (timer > timeChallenge)
            {
                // The time-out comes before the success test: a count of 6 reached too late is lost.
                foreach (var b in blacks) b.PutOut();
                red?.PutOut();
                requiredTriggers = 0;
                startChallenge = false;
                Runtime.Events.Emit("challenge-timeout");
            }
        }
        if (requiredTriggers == CompleteCount)
        {
            startChallenge = false;
            challengeSucceed = true;
            StartRoutine(EndChallenge());
        }
    }

    /// <summary>The success sequence: the ending wakes, the cage opens, and a second later the platform ends.</summary>
    public IEnumerator EndChallenge()
    {
        Runtime.Events.Emit("challenge-complete");
        endingTrigger?.SetActive(true);
        cageAnim?.SetBool("open", true);
        yield return Wait.Seconds(1f);
        platformAnim?.SetBool("end", true);
    }

    /// <summary>Every black brazier goes out; what the red brazier's early touch does to them.</summary>
    internal void PutOutBlackBraziers()
    {
        foreach (var b in blacks) b.PutOut();
    }
}
