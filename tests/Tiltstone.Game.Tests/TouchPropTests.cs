/*
 * Exercises props that react to being touched or entered: braziers, a torch, a tomb, a coffin, a
 * sarcophagus and fountains. A test builds its objects and sets their fields first, then calls
 * level.Start, because the props take up their wiring and opening state from there. Touches are
 * then delivered through level.Bump, level.Enter or Hooks, frames are run where time has to pass,
 * and the result is read from effects, lights, animation parameters and the count of sounds.
 * Several tests also send in level.Stone, which must leave the prop unmoved where the player would
 * set it off.
 */
using Tiltstone.Game.Props;
using Tiltstone.Platform;
using Tiltstone.Platform.Animation;
using Tiltstone.Platform.Physics;
using Tiltstone.Platform.Rendering;

namespace Tiltstone.Game.Tests;

public class TouchPropTests
{
    /// <summary>
    /// The name matters: the coffin test searches the event log for lines that carry it.
    /// </summary>
    private static readonly Platform.Audio.AudioClip Click = LevelRun.Clip("Click", 0.5f);

    /// <summary>A brazier with its fire and light on a child, as its template has it.</summary>
    private static (T Prop, ParticleEffect Fire, Light Light) Fire<T>(PropLevel level, float intensity = 0f) where T : Component, new()
    {
        var obj = level.Rt.CreateObject(typeof(T).Name);
        // The 0.5 by 0.5 base decides how far the player must roll before a new bump counts.
        obj.AddComponent(new BoxCollider { size = new(0.5f, 0.7f, 0.5f) });
        var prop = obj.AddComponent<T>();
        // No field links the prop to its flame, and the child is made after the prop, so the prop
        // has to find the effect and the light below itself later on.
        var flame = level.Rt.CreateObject("Flame", obj);
        var fire = flame.AddComponent<ParticleEffect>();
        var light = flame.AddComponent<Light>();
        light.intensity = intensity;
        return (prop, fire, light);
    }

    [Fact]
    public void ABrazierBumpedThreeTimes_IsLitOutAndLitAgain_CountingTowardsItsFencesWhileLit()
    {
        var level = new PropLevel();
        var fence = level.Rt.CreateObject("Fence");
        PropLevel.Anim(fence, "activated");
        var rock = fence.AddComponent<RockFences>();
        // One entry in triggers means one lit brazier is enough for this fence.
        rock.triggers = [fence];
        var (brazier, fire, _) = Fire<Brazier>(level);
        brazier.rockFences = [fence];
        brazier.clip = Click;
        level.Start();

        // The stone comes first, while the brazier is out, so lighting by the wrong body would
        // show at once.
        Hooks.ContactBegin(brazier, level.Stone);
        Assert.False(brazier.OnFire);
        var seen = new List<(bool, bool, int, int)>();
        for (int i = 0; i < 3; i++)
        {
            level.Bump(brazier);
            // Recorded before the next frame runs, so these values are what the bump itself did.
            seen.Add((brazier.OnFire, fire.IsPlaying, rock.requiredTriggers, level.Sounds));
            level.Run.Frames(1);
        }
        // Each tuple is lit, effect playing, fence count, sounds so far. Putting the fire out
        // takes its count back from 1 to 0 and is silent, which is why the sounds go 1, 1, 2.
        Assert.Equal([(true, true, 1, 1), (false, false, 0, 1), (true, true, 1, 2)], seen);
    }

    [Fact]
    public void TouchesWhileTheCharacterBouncesAgainstAProp_AreOneBump_UntilItRollsClear()
    {
        var level = new PropLevel();
        var (brazier, _, _) = Fire<Brazier>(level);
        brazier.clip = Click;
        level.Start();
        var player = level.Player.Object;
        // A brazier 0.5 square and the fixture's sphere of radius 0.5: clear beyond 0.35 + 0.5 + 0.15 from its middle.
        foreach (float x in new[] { 0.6f, 0.75f, 0.95f })
        {
            // All three distances are under the limit of 1.0, so the prop still holds the player
            // to be in contact. The ten frames between touches show that waiting alone does not
            // allow a new bump.
            player.Position = new System.Numerics.Vector3(x, 0, 0);
            level.Run.Frames(10);
            Hooks.ContactBegin(brazier, level.Player);
        }
        // The sound count is the telling half: three separate bumps would also end with the fire
        // lit, but with two sounds.
        Assert.Equal((true, 1), (brazier.OnFire, level.Sounds));
        // At 1.1 the player is past the limit, this time along z, and spends one frame there
        // before touching again. The next contact therefore counts and puts the fire out.
        player.Position = new System.Numerics.Vector3(0, 0, 1.1f);
        level.Run.Frames(1);
        Hooks.ContactBegin(brazier, level.Player);
        Assert.False(brazier.OnFire);
    }

    [Fact]
    public void ABraziersLight_ComesUpAndDiesDownAtThreeQuartersPerSecond()
    {
        var level = new PropLevel();
        var (brazier, _, light) = Fire<Brazier>(level);
        var (cold, _, coldLight) = Fire<Brazier>(level, intensity: 1.5f); // set bright in the scene, unlit
        level.Start();
        level.Bump(brazier);
        // Sixteen frames make one second, so a light starting at 0 reaches 0.75.
        level.Run.Frames(16);
        Assert.Equal(0.75f, light.intensity, 4);
        level.Bump(brazier);
        level.Run.Frames(16);
        // Compared without tolerance, since the fall has to stop at exactly 0.
        Assert.Equal(0f, light.intensity);
        Assert.Equal(0f, coldLight.intensity); // 1.5 gone within 2 s of the start
        level.Bump(brazier);
        // Five seconds at 0.75 would add 3.75 to a dark light, enough to reach the limit and show
        // that the climb ends there.
        level.Run.Frames(16 * 5);
        Assert.Equal(FireLight.Full, light.intensity); // full, and no further
        Assert.False(cold.OnFire);
    }

    [Fact]
    public void ATorch_LightsItsFiresOnEveryPass_ButSoundsOnlyTheFirstTime()
    {
        var level = new PropLevel();
        var fires = Enumerable.Range(0, 2).Select(i =>
        {
            var holder = level.Rt.CreateObject("FireHolder" + i);
            return level.Rt.CreateObject("Fire", holder).AddComponent<ParticleEffect>();
        }).ToArray();
        var torch = level.Rt.CreateObject("Torch").AddComponent<Torch>();
        // The torch is given the holders, not the effects, and has to reach each effect through
        // its holder's child.
        torch.fxFire = fires.Select(f => f.Object.Parent!).ToArray();
        torch.clip = Click;
        level.Start();

        level.Enter(torch, level.Stone);
        Assert.All(fires, f => Assert.False(f.IsPlaying));
        level.Enter(torch);
        Assert.All(fires, f => Assert.True(f.IsPlaying));
        double started = fires[0].StartedAt;
        // Moves the clock on, so a restarted effect would carry a later StartedAt than the one
        // noted.
        level.Run.Frames(2);
        // One fire is out and one still burning at the next pass, which tests relighting and
        // leaving alone together.
        fires[1].Stop();
        level.Enter(torch);
        Assert.Equal(started, fires[0].StartedAt); // burning on, not restarted
        Assert.True(fires[1].IsPlaying);
        Assert.Equal(1, level.Sounds);
    }

    [Fact]
    public void ATomb_StirsWhileThePlayerIsInside()
    {
        var level = new PropLevel();
        var obj = level.Rt.CreateObject("Tomb");
        var anim = PropLevel.Anim(obj, "walk");
        var tomb = obj.AddComponent<Tomb>();
        level.Start();
        level.Enter(tomb, level.Stone);
        Assert.False(anim.GetBool("walk"));
        level.Enter(tomb);
        // Entering twice and leaving once must end the stirring: the parameter is a plain on or
        // off, not a count of entries.
        level.Enter(tomb);
        Assert.True(anim.GetBool("walk"));
        Hooks.TriggerExit(tomb, level.Stone);
        Assert.True(anim.GetBool("walk"));
        Hooks.TriggerExit(tomb, level.Player);
        Assert.False(anim.GetBool("walk"));
    }

    [Fact]
    public void ACoffinBumpedTwice_RattlesAndCreaksTwice_AndLetsOutItsEffectOnce()
    {
        var level = new PropLevel();
        var obj = level.Rt.CreateObject("Coffin");
        // Built by hand because touched is a trigger here. Taking the transition to Rattle uses
        // the trigger up, so the IfNot condition then holds and the controller returns to Still,
        // ready for the next bump.
        obj.AddComponent(new AnimationController
        {
            parameters = { new() { name = "touched", kind = ParameterKind.Trigger } },
            states = { new() { name = "Still", transitions = { new() { to = "Rattle", conditions = { new() { parameter = "touched" } } } } },
                       new() { name = "Rattle", transitions = { new() { to = "Still", conditions = { new() { parameter = "touched", mode = ConditionMode.IfNot } } } } } },
        });
        var coffin = obj.AddComponent<Coffin>();
        coffin.clip = Click;
        var fx = level.Rt.CreateObject("Bats", obj).AddComponent<ParticleEffect>();
        level.Start();

        var states = new List<string>();
        for (int i = 0; i < 2; i++)
        {
            level.Bump(coffin);
            level.Run.Frames(1);
            states.Add(obj.GetComponent<AnimationController>()!.CurrentStateName);
            // Stopped by hand after the first bump, so an effect started again by the second would
            // be seen playing at the end.
            if (i == 0) fx.Stop();
            // Gives the controller time to fall back to Still; otherwise the second Rattle could
            // be left over from the first.
            level.Run.Frames(8);
        }
        Assert.Equal(["Rattle", "Rattle"], states);
        Assert.False(fx.IsPlaying); // started once only
        Assert.Equal(2, level.Rt.Events.Lines.Count(l => l == "sfx Click 3"));
    }

    [Fact]
    public void ASarcophagus_OpensAndClosesAtEachBump_WithItsSoundEachTime()
    {
        var level = new PropLevel();
        var obj = level.Rt.CreateObject("Sarcophagus");
        var anim = PropLevel.Anim(obj, "touched");
        var sarcophagus = obj.AddComponent<Sarcophagus>();
        sarcophagus.clip = Click;
        level.Start();
        var seen = new List<bool>();
        for (int i = 0; i < 3; i++) { level.Bump(sarcophagus); seen.Add(anim.GetBool("touched")); level.Run.Frames(1); }
        // The stone touches last, so a sound from it would raise the count to 4.
        Hooks.ContactBegin(sarcophagus, level.Stone);
        Assert.Equal([true, false, true], seen);
        Assert.Equal(3, level.Sounds);
    }

    [Fact]
    public void Fountains_StartOnce_AndTwoDrivingOneWaterInOppositeWaysLeaveItWhereItWas()
    {
        var level = new PropLevel();
        var water = level.Rt.CreateObject("Water");
        // Starts at 2 so that a step up and a step down both show as a change.
        water.AddComponent(new AnimationController { parameters = { new() { name = "waterLevel", kind = ParameterKind.Int, value = 2 } } });
        var fountains = new[] { 1, -1 }.Select(change =>
        {
            var obj = level.Rt.CreateObject("Fountain" + change);
            PropLevel.Anim(obj, "activated");
            var f = obj.AddComponent<FountainTest>();
            f.water = water;
            f.changeValue = change;
            return f;
        }).ToArray();
        var plain = level.Rt.CreateObject("PlainFountain");
        PropLevel.Anim(plain, "activated");
        var fountain = plain.AddComponent<Fountain>();
        level.Start();
        var level0 = water.GetComponent<AnimationController>()!;

        // Adds the changeValue of 1 to the water's own parameter: 2 becomes 3.
        level.Enter(fountains[0]);
        Assert.Equal(3, level0.GetInteger("waterLevel"));
        level.Enter(fountains[0]);
        level.Enter(fountains[1]);
        level.Enter(fountains[1]);
        level.Enter(fountain, level.Stone);
        Assert.False(plain.GetComponent<AnimationController>()!.GetBool("activated"));
        level.Enter(fountain);
        // Back where it began: 2 + 1 - 1 = 2.
        Assert.Equal(2, level0.GetInteger("waterLevel"));
        Assert.All(new Component[] { fountains[0], fountains[1], fountain }, f => Assert.True(f.GetComponent<AnimationController>()!.GetBool("activated")));
    }
}
