using Tiltstone.Game.Audio;
using Tiltstone.Platform;
using Tiltstone.Platform.Rendering;

namespace Tiltstone.Game.Tests;

public class CelebrationEffectTests
{
    private const float Wait = 0.5f;

    /// <summary>A fireworks object with <paramref name="count"/> effects, enabled or not; launches are recorded by game time.</summary>
    private static (LevelRun Run, Fireworks Fw, ParticleEffect[] Effects) Launcher(int count, bool enabled = true, int seed = 7)
    {
        var run = LevelRun.Start(0);
        run.Rt.Random.Reseed(seed);
        var obj = run.Rt.CreateObject("Fireworks");
        var effects = Enumerable.Range(0, count)
            .Select(i => (ParticleEffect)run.Rt.CreateObject("Burst" + i, obj).AddComponent(new ParticleEffect { kind = "fireworks", duration = 1f }))
            .ToArray();
        var fw = new Fireworks { fireworks = effects, launchWait = Wait, Enabled = enabled };
        obj.AddComponent(fw);
        return (run, fw, effects);
    }

    /// <summary>Which effect started at each launch, in order, over <paramref name="seconds"/> of game time.</summary>
    private static List<int> Launches(LevelRun run, ParticleEffect[] effects, float seconds)
    {
        var seen = new List<int>();
        var last = effects.Select(e => e.StartedAt).ToArray();
        int frames = (int)(seconds / LevelRun.Step);
        for (int f = 0; f < frames; f++)
        {
            for (int i = 0; i < effects.Length; i++)
                if (effects[i].StartedAt != last[i]) { seen.Add(i); last[i] = effects[i].StartedAt; }
            run.Frames(1);
        }
        return seen;
    }

    [Fact]
    public void Launches_StartAtOnce_ThenOnePerWait_AndReachEveryEffect()
    {
        var (run, _, effects) = Launcher(10);
        // Launched on enabling, before the first frame ran.
        Assert.Contains(effects, e => e.IsPlaying);
        var launches = Launches(run, effects, 20f);
        // One launch per wait: 20 s hold 40, the first of which came before counting started.
        Assert.InRange(launches.Count, 39, 40);
        Assert.Equal(Enumerable.Range(0, 10), launches.Distinct().Order());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TheLastEffectOfThePool_IsNeverPickedWhileOthersRemain(int seed)
    {
        // With two effects every burst is "0" or "0 1": the second only ever follows the first.
        var (run, _, effects) = Launcher(2, seed: seed);
        var launches = Launches(run, effects, 30f);
        launches.Insert(0, 0); // the launch on enabling, before counting started, always takes the first
        Assert.Contains(1, launches);
        for (int i = 0; i < launches.Count; i++)
            if (launches[i] == 1) Assert.Equal(0, launches[i - 1]);
    }

    [Fact]
    public void StopFireworks_LetsTheWaitInProgressFinish_ThenLaunchesNothing_EvenWhenEnabledAgain()
    {
        var (run, fw, effects) = Launcher(10);
        run.Frames(3);
        fw.StopFireworks();
        Assert.False(fw.Enabled);
        Assert.Empty(Launches(run, effects, 3f));
        fw.Enabled = true;
        Assert.Empty(Launches(run, effects, 3f));
    }

    [Fact]
    public void ADisabledFireworks_LaunchesNothing_AndNoEffectsAtAll_DoesNotSpin()
    {
        var (run, _, effects) = Launcher(4, enabled: false);
        Assert.Empty(Launches(run, effects, 2f));
        var (empty, fw, _) = Launcher(0);
        empty.Frames(40);
        Assert.True(fw.Enabled);
    }

    [Fact]
    public void Rotator_Turns15_30_45DegreesPerSecond_AndStandsStillWhilePaused()
    {
        var run = LevelRun.Start(0);
        var obj = run.Rt.CreateObject("Spinner");
        obj.AddComponent<Rotator>();
        run.Frames(1);
        var before = obj.LocalRotation;
        run.Frames(4); // a quarter second
        var turned = System.Numerics.Quaternion.Inverse(before) * obj.LocalRotation;
        var expected = MathX.Euler(new System.Numerics.Vector3(15, 30, 45) * 0.25f);
        // Small steps compose to nearly the single rotation.
        Assert.True(Math.Abs(System.Numerics.Quaternion.Dot(turned, expected)) > 0.9995f);
        run.Rt.Time.TimeScale = 0;
        var paused = obj.LocalRotation;
        run.Frames(4);
        Assert.Equal(paused, obj.LocalRotation);
    }
}
