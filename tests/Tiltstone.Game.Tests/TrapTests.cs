/*
 * Exercises spikes, the desert switch that counts towards them, and ground that falls away. Spikes
 * compare their counter with their number of switches as frames run, so a test changes the
 * counter, directly or through a plate, and runs a frame before reading the animation parameter.
 * Catching the player and dropping slabs begin on entry and finish after a delay, which the tests
 * measure in frames of a sixteenth of a second.
 */
using Tiltstone.Game.Props;
using Tiltstone.Platform.Animation;

namespace Tiltstone.Game.Tests;

public class TrapTests
{
    private static readonly Platform.Audio.AudioClip Click = LevelRun.Clip("Click", 0.5f);

    /// <summary>A spike object with its animation controller and the lethal volume as a child, as the templates have it.</summary>
    private static T Spikes<T>(PropLevel level, int switches, int start = 0) where T : SpikeTrapBase, new()
    {
        var spikes = level.Rt.CreateObject("Spikes");
        PropLevel.Anim(spikes, "activated");
        var trap = level.Rt.CreateObject("Lethal", spikes).AddComponent<T>();
        // Bare objects will do, as the tests rely only on how many there are: that number is the
        // count the spikes wait for.
        trap.switches = Enumerable.Range(0, switches).Select(_ => level.Rt.CreateObject("Entry")).ToArray();
        trap.requiredSwitch = start;
        return trap;
    }

    /// <summary>
    /// The trap sits on the lethal child while the controller is on its parent, so a trap without a
    /// parent would throw here.
    /// </summary>
    private static bool Activated(SpikeTrapBase trap) => trap.Object.Parent!.GetComponent<AnimationController>()!.GetBool("activated");

    [Fact]
    public void SpikesChangeOnce_TheFirstFrameTheirCounterEqualsTheirSwitches()
    {
        var level = new PropLevel();
        var plain = Spikes<SpikeTrap>(level, 2);
        var inverse = Spikes<InverseSpikeTrap>(level, 2);
        level.Start();
        // Before any switch counts, plain spikes are down and inverse ones up, hence the opposite
        // values throughout.
        Assert.Equal((false, true), (Activated(plain), Activated(inverse)));
        // One switch leaves them; the second moves them; whatever the counter does next changes nothing.
        foreach (var (count, moved) in new[] { (1, false), (2, true), (3, true), (0, true) })
        {
            // Written straight into the counter to reach values past the target and back to 0,
            // which shows that the change is not undone.
            plain.requiredSwitch = inverse.requiredSwitch = count;
            level.Run.Frames(1);
            Assert.Equal((moved, !moved), (Activated(plain), Activated(inverse)));
        }
    }

    [Fact]
    public void ADesertSwitch_RaisesPlainSpikesAndLowersInverseOnes_Once()
    {
        var level = new PropLevel();
        var plain = Spikes<SpikeTrap>(level, 1);
        var inverse = Spikes<InverseSpikeTrap>(level, 1);
        // The plate gets the outer spike objects, so it must find the trap on the child below
        // each.
        var plate = level.Plate<DesertSwitch>(s => { s.spikeTraps = [plain.Object.Parent!, inverse.Object.Parent!]; s.clip = Click; });
        level.Start();
        level.Enter(plate);
        // A second entry must not count again: the counters stay at 1.
        level.Enter(plate);
        level.Run.Frames(1);
        Assert.Equal((1, true, 1, false), (plain.requiredSwitch, Activated(plain), inverse.requiredSwitch, Activated(inverse)));
    }

    [Fact]
    public void SpikesCatchThePlayerOnce_WhateverTheirState_AndTheDeathComesThreeQuartersOfASecondLater()
    {
        var level = new PropLevel();
        var first = Spikes<SpikeTrap>(level, 5);         // lowered: the trap kills all the same
        var second = Spikes<InverseSpikeTrap>(level, 5);
        level.Start();
        // Made non-kinematic so that being caught, which turns this on, would be visible.
        level.Stone.AttachedBody!.isKinematic = false;
        level.Enter(first, level.Stone);
        // One full second, longer than the 0.75 s delay, so a death caused by the stone would have
        // arrived by now.
        level.Run.Frames(16);
        Assert.Equal((false, false), (level.Stone.AttachedBody!.isKinematic, level.Run.Game.playerDead));
        level.Player.AttachedBody!.isKinematic = false;

        level.Enter(first);
        // Body and tilt are checked with no frame run since the entry: the catch holds the player
        // at once and only the death waits.
        Assert.True(level.Player.AttachedBody!.isKinematic);
        Assert.False(level.Run.Tilt.Enabled);
        level.Run.Frames(4); // a quarter of a second
        level.Enter(second);
        level.Enter(first);  // caught once
        // 4 + 7 = 11 frames is 0.6875 s, just short. Had the entries at 0.25 s restarted the
        // delay, death would come at frame 16 rather than 12.
        level.Run.Frames(7);
        Assert.False(level.Run.Game.playerDead);
        level.Run.Frames(1); // 0.75 s after the first catch
        Assert.True(level.Run.Game.playerDead);
    }

    [Fact]
    public void FallingGround_DropsItsRow_AndRemovesTheSlabsEightSecondsAfterTheFirstEntry()
    {
        var level = new PropLevel();
        var slabs = Enumerable.Range(0, 3).Select(i => level.Rt.CreateObject("Slab" + i)).ToArray();
        foreach (var s in slabs) PropLevel.Anim(s, "fall2");
        var ground = level.Rt.CreateObject("FallingRow").AddComponent<FallingGround>();
        ground.slabs = slabs;
        // Row 2 selects the parameter fall2 given to the slabs above.
        ground.row = 2;
        ground.clip = Click;
        level.Start();

        level.Enter(ground, level.Stone);
        Assert.Equal(0, level.Sounds);
        level.Enter(ground);
        Assert.All(slabs, s => Assert.True(s.GetComponent<AnimationController>()!.GetBool("fall2")));
        level.Run.Frames(48);   // 3 s
        level.Enter(ground);    // again: its sound again
        Assert.Equal(2, level.Sounds);
        // 48 + 79 = 127 frames, one short of the 128 that make 8 s; the entry at 3 s must not put
        // the removal off.
        level.Run.Frames(79);
        Assert.All(slabs, s => Assert.True(s.ActiveSelf));
        level.Run.Frames(1);    // 8 s after the first entry
        Assert.All(slabs, s => Assert.False(s.ActiveSelf));
        // 128 + 48 = 176 frames, or 11 s: the moment 8 s after the second entry.
        level.Run.Frames(48);   // the second run finds them gone already
        Assert.All(slabs, s => Assert.False(s.ActiveSelf));
    }

    /// <summary>
    /// Covers row 0, which still gets its digit, and a row of two digits.
    /// </summary>
    [Theory]
    [InlineData(0, "fall0")]
    [InlineData(12, "fall12")]
    public void FallingGround_NamesItsParameterAfterItsRow(int row, string parameter)
    {
        var level = new PropLevel();
        var slab = level.Rt.CreateObject("Slab");
        PropLevel.Anim(slab, parameter);
        var ground = level.Rt.CreateObject("FallingRow").AddComponent<FallingGround>();
        ground.slabs = [slab];
        ground.row = row;
        level.Start();
        level.Enter(ground);
        Assert.True(slab.GetComponent<AnimationController>()!.GetBool(parameter));
        // No clip is set in this test either, and the entry must still leave no log line naming
        // FallingGround.
        Assert.DoesNotContain(level.Rt.Log.Lines, l => l.Contains("FallingGround"));
    }
}
