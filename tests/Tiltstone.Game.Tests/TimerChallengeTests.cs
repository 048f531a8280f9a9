/*
 * Runs a timed brazier challenge from the first touch to success, failure or timeout. BrazierRace
 * wires braziers, clock sound, cage, platform and countdown together and offers short readings
 * such as Burning; TimerChallengeTests touches braziers in different orders, lets frames pass and
 * compares those readings. A touch changes the count and the flames at once, while the win, the
 * clock and the display are worked out in frames. The central state is requiredTriggers: six with
 * the red brazier burning means success.
 */
using Tiltstone.Game.Puzzles;
using Tiltstone.Platform.Audio;
using Tiltstone.Platform.Rendering;
using Tiltstone.Platform.Ui;

namespace Tiltstone.Game.Tests;

/// <summary>The brazier race of the cemetery's tenth level: a red brazier, five black ones, the cage and the platform.</summary>
internal sealed class BrazierRace
{
    public BrazierRace(int blacks = 5)
    {
        Level = new PropLevel();
        var rt = Level.Rt;
        var obj = rt.CreateObject("TimerChallenge");
        // Has to exist before the first call to Brazier, which hands it to the new brazier.
        // Level.Start comes last, once the references are set.
        Challenge = obj.AddComponent<TimerChallenge>();
        Ticking = obj.AddComponent<AudioSource>();
        Ticking.clip = LevelRun.Clip("Ticking", 1f);
        Ticking.loop = true;
        Challenge.timerAudio = Ticking;
        Challenge.cageAnim = PropLevel.Anim(rt.CreateObject("Cage"), "open");
        Challenge.platformAnim = PropLevel.Anim(rt.CreateObject("Platform"), "end");
        Challenge.endingTrigger = rt.CreateObject("EndingTrigger");
        Challenge.endingTrigger.SetActive(false);
        Red = Brazier(1);
        Blacks = Enumerable.Range(0, blacks).Select(_ => Brazier(0)).ToArray();
        Challenge.redBrazier = Red.Object;
        Challenge.blackBraziers = Blacks.Select(b => b.Object).ToList();

        var hud = rt.CreateObject("Countdown");
        Countdown = hud.AddComponent<ChallengeCountdown>();
        Countdown.challenge = Challenge;
        // The label is a child of the panel, so hiding the panel hides the number with it.
        Countdown.panel = rt.CreateObject("Panel", hud);
        Countdown.label = rt.CreateObject("Label", Countdown.panel).AddComponent<UiText>();
        Level.Start();
    }

    private Brazier10 Brazier(int type)
    {
        var obj = Level.Rt.CreateObject(type == 1 ? "RedBrazier" : "BlackBrazier");
        var b = obj.AddComponent<Brazier10>();
        b.type = type;
        b.timeChallengeScript = Challenge;
        b.clip = LevelRun.Clip("Click", 0.5f);
        // Effect and light sit on a child object. The light begins at 0, so a later brightness
        // comes from the fire.
        var flame = Level.Rt.CreateObject("Flame", obj);
        flame.AddComponent<ParticleEffect>();
        flame.AddComponent<Light>().intensity = 0;
        return b;
    }

    public PropLevel Level { get; }
    public TimerChallenge Challenge { get; }
    public AudioSource Ticking { get; }
    public Brazier10 Red { get; }
    public Brazier10[] Blacks { get; }
    public ChallengeCountdown Countdown { get; }

    public void Touch(Brazier10 b) => Level.Bump(b);
    public void Frames(int n) => Level.Run.Frames(n);

    /// <summary>
    /// The red brazier comes first, then the black ones in array order: "RBBBB-" means that red and
    /// the first four black ones burn.
    /// </summary>
    public string Burning => (Red.onFire ? "R" : "-") + string.Concat(Blacks.Select(b => b.onFire ? "B" : "-"));
    public bool Open => Challenge.cageAnim!.GetBool("open");
    public bool Ended => Challenge.endingTrigger.ActiveSelf;
}

public class TimerChallengeTests
{
    [Fact]
    public void RedThenFourBlackThenRedAgain_FreesTheCage_AndThePlatformEndsASecondLater()
    {
        var r = new BrazierRace();
        r.Touch(r.Red);
        r.Frames(1);
        Assert.True(r.Ticking.IsPlaying);
        Assert.Equal((true, "27"), (r.Countdown.panel.ActiveSelf, r.Countdown.label.text));
        // A second passes before each black brazier. Red counts 1 and the four black ones bring it
        // to 5, so the second touch of the red one makes 6.
        for (int i = 0; i < 4; i++) { r.Frames(16); r.Touch(r.Blacks[i]); }
        Assert.Equal(5, r.Challenge.requiredTriggers);
        r.Touch(r.Red);
        // The win is settled in this frame: cage and ending react now, while the platform waits
        // another 16 frames.
        r.Frames(1);
        Assert.Equal((6, "RBBBB-", true, true, false), (r.Challenge.requiredTriggers, r.Burning, r.Open, r.Ended, r.Challenge.platformAnim!.GetBool("end")));
        r.Frames(16);
        Assert.True(r.Challenge.platformAnim!.GetBool("end"));
        Assert.False(r.Ticking.IsPlaying);
        Assert.False(r.Countdown.panel.ActiveSelf);
        r.Touch(r.Red); // every touch is ignored after success
        r.Touch(r.Blacks[4]);
        Assert.Equal((6, "RBBBB-"), (r.Challenge.requiredTriggers, r.Burning));
    }

    [Fact]
    public void AFifthBlackBrazier_AlsoCompletesTheChallenge()
    {
        var r = new BrazierRace();
        r.Touch(r.Red);
        // Red and five black ones also make 6 with the red one burning, so no second touch of it
        // is needed.
        foreach (var b in r.Blacks) r.Touch(b);
        r.Frames(1);
        Assert.Equal((true, true), (r.Open, r.Challenge.Succeeded));
    }

    [Fact]
    public void TouchingTheRedBrazierTooEarly_PutsEverythingOut_LeavesMinusOne_AndStopsTheClock()
    {
        var r = new BrazierRace();
        r.Touch(r.Red);
        r.Frames(32);
        // Red and three black ones make 4; putting one out takes the count back to 3.
        for (int i = 0; i < 3; i++) r.Touch(r.Blacks[i]);
        r.Frames(1);
        r.Touch(r.Blacks[0]); // a burning black brazier goes out and can be lit again
        Assert.Equal((3, "R-BB--"), (r.Challenge.requiredTriggers, r.Burning));
        r.Frames(1);
        r.Touch(r.Blacks[0]);
        // At 4 the closing touch comes one black brazier too soon, so it resets the race, with a
        // count of -1 and the clock back at 27.
        r.Touch(r.Red);
        r.Frames(1);
        Assert.Equal((-1, "------", false, false), (r.Challenge.requiredTriggers, r.Burning, r.Challenge.startChallenge, r.Ticking.IsPlaying));
        Assert.Equal(27f, r.Challenge.TimeLeft);
        Assert.False(r.Countdown.panel.ActiveSelf);
        r.Frames(1);
        r.Touch(r.Red); // starts afresh from the full time
        r.Frames(1);
        Assert.Equal((1, "27"), (r.Challenge.requiredTriggers, r.Countdown.label.text));
    }

    [Fact]
    public void BlackBraziersLitFirst_AreResetByTheRedOne()
    {
        var r = new BrazierRace();
        r.Touch(r.Blacks[0]);
        r.Touch(r.Blacks[1]);
        // Two black ones had counted 2. Lighting the red one puts them out and begins again at 1
        // with the clock running.
        r.Touch(r.Red);
        Assert.Equal((1, "R-----", true), (r.Challenge.requiredTriggers, r.Burning, r.Challenge.startChallenge));
    }

    [Fact]
    public void FiveBlackBraziersWithTheRedOneOut_RaiseTheCountToSixWithoutSuccess_AndEveryTouchIsIgnoredAfter()
    {
        var r = new BrazierRace();
        for (int i = 0; i < 5; i++) r.Touch(r.Blacks[i]);
        // The sixth count comes while the red brazier stays unlit, so six alone does not win. It
        // does end the effect of touches, which is why the last one cannot put a black brazier
        // out.
        r.Touch(r.Red);
        r.Frames(20);
        Assert.Equal((6, false, false, "-BBBBB"), (r.Challenge.requiredTriggers, r.Challenge.Succeeded, r.Open, r.Burning));
        r.Touch(r.Blacks[0]);
        Assert.Equal("-BBBBB", r.Burning);
    }

    [Fact]
    public void TheClockRunsOutStrictlyAfter27Seconds_AndAWinOnThatFrameIsLost()
    {
        // 27 s is 432 frames of 1/16 s, counted from the frame of the first touch: the 433rd passes it.
        var r = new BrazierRace();
        r.Touch(r.Red);
        r.Frames(1);
        for (int i = 0; i < 4; i++) r.Touch(r.Blacks[i]);
        // With the frame above, 431 frames have passed and 1/16 s is left. The label rounds up, so
        // it shows 1 until nothing is left.
        r.Frames(430);
        Assert.Equal(("RBBBB-", "1"), (r.Burning, r.Countdown.label.text));
        Assert.Equal("#ff5a4aff", r.Countdown.label.color.ToHex());
        r.Frames(1); // exactly 27 s: not yet over
        Assert.Equal((true, "0"), (r.Challenge.startChallenge, r.Countdown.label.text));
        r.Touch(r.Red); // the final touch comes just before the frame the time runs out
        // The touch completes the count, but this frame brings the clock to 433 / 16 = 27.06 s and
        // the timeout goes first. It leaves a count of 0, unlike the -1 of an early red touch.
        r.Frames(1);
        Assert.Equal((0, "------", false, false), (r.Challenge.requiredTriggers, r.Burning, r.Challenge.startChallenge, r.Open));
        Assert.Contains("challenge-timeout", r.Level.Rt.Events.Lines);
    }

    [Fact]
    public void TheBraziersLight_FollowsItsFire()
    {
        var r = new BrazierRace();
        r.Touch(r.Red);
        // One second after lighting, the light has risen from the 0 it was built with to 0.75.
        r.Frames(16);
        var light = r.Red.Object.GetComponentInChildren<Light>()!;
        Assert.Equal(0.75f, light.intensity, 4);
    }
}
