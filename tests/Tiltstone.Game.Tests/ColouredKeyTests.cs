/*
 * Plays a puzzle of coloured pillars move by move and checks what each move changes. PillarPuzzle
 * builds the level: one generator lays out named keys, and taking a key puts its colour's number
 * into requiredKey on the pillars. Trying a pillar weighs that number against the pillar's own
 * value, lowers or raises a pillar, moves the trap's count and has a new key laid out. The tests
 * therefore alternate TakeKey and Try, then read Down, SpikesUp, the counts and KeysOnBoard.
 */
using Tiltstone.Game.Props;
using Tiltstone.Platform;
using Tiltstone.Platform.Animation;

namespace Tiltstone.Game.Tests;

/// <summary>Three pillars (red, blue, gold), one key generator, a cage and an ending trigger, as the cemetery's last level has them.</summary>
internal sealed class PillarPuzzle
{
    public static readonly string[] Colours = ["red", "blue", "gold"];
    private static readonly Platform.Audio.AudioClip Click = LevelRun.Clip("Click", 0.5f);

    /// <summary>
    /// Needs at least one name in generated. The wiring is complete before Level.Start runs, and
    /// the first key is on the board when the constructor returns. trapCount sets the count of
    /// right keys, less the wrong ones, at which the spikes go down.
    /// </summary>
    public PillarPuzzle(string[] generated, int trapCount = 2)
    {
        Level = new PropLevel();
        var rt = Level.Rt;
        Cage = Level.Door(switches: 6);
        Ending = rt.CreateObject("EndingTrigger");
        Ending.SetActive(false);
        var spikes = rt.CreateObject("Spikes");
        PropLevel.Anim(spikes, "activated");
        var lethal = rt.CreateObject("Lethal", spikes);
        Trap = lethal.AddComponent<InverseSpikeTrap>();
        Trap.switches = Enumerable.Range(0, trapCount).Select(_ => rt.CreateObject("Entry")).ToArray();

        // The generator lays out the keys the test asks for, in turn.
        Generator = rt.CreateObject("Generator").AddComponent<KeyGenerator>();
        Generator.keys = [new CodeTemplate("Key", r =>
        {
            // The name is all that tells one key from another, so it carries the colour. The index
            // stops at the last name: with three names, the fourth key and later ones repeat the
            // third.
            var key = r.CreateObject($"Key_{generated[Math.Min(made++, generated.Length - 1)]}(Clone)");
            key.Tag = "Key";
            key.AddComponent<Key20>().clip = Click;
            return key;
        })];

        Doors = Colours.Select((c, i) =>
        {
            var obj = rt.CreateObject("Pillar_" + c);
            obj.Tag = "PillarsKey";
            PropLevel.Anim(obj, "key");
            var d = obj.AddComponent<DoorKey20>();
            // Values count from 1 (red 1, blue 2, gold 3), so a requiredKey of 0 matches no
            // pillar.
            d.value = i + 1;
            return d;
        }).ToArray();
        // A second pass, since each pillar is given the list of all pillars, itself included,
        // which exists only once the array is complete.
        foreach (var d in Doors)
        {
            d.doors = Doors.Select(x => x.Object).ToArray();
            d.keys = [Generator.Object];
            d.spikeTraps = [spikes];
            d.cage = Cage.Object;
            d.endingTrigger = Ending;
        }
        Level.Start();
    }

    private int made;

    public PropLevel Level { get; }
    public Door Cage { get; }
    public SceneObject Ending { get; }
    public InverseSpikeTrap Trap { get; }
    public KeyGenerator Generator { get; }
    public DoorKey20[] Doors { get; }

    /// <summary>
    /// A colour missing from Colours gives index -1 and so an exception.
    /// </summary>
    public DoorKey20 Door(string colour) => Doors[Array.IndexOf(Colours, colour)];

    public List<SceneObject> KeysOnBoard => Level.Rt.FindAllWithTag("Key");

    /// <summary>Takes the key on the board (there is one per generator) and starts what that made.</summary>
    public void TakeKey()
    {
        // Fails on an empty board too, so TakeKey cannot follow the try that solves the puzzle.
        var key = Assert.Single(KeysOnBoard);
        Level.Enter(key.GetComponent<Key20>()!);
        Level.Run.Frames(1);
    }

    public void Try(string colour)
    {
        Level.Enter(Door(colour));
        Level.Run.Frames(1);
    }

    /// <summary>
    /// Lists the colours in the order of Colours, not in the order the pillars went down; empty
    /// when none is down.
    /// </summary>
    public string Down => string.Join(" ", Doors.Where(d => d.isDown).Select(d => Colours[d.value - 1]));
    public bool SpikesUp => Trap.Object.Parent!.GetComponent<AnimationController>()!.GetBool("activated");
}

public class ColouredKeyTests
{
    [Fact]
    public void ARightKeyLowersItsPillar_AWrongOneRaisesTheLoweredPillarAgain_AndEveryTryLaysOutNewKeys()
    {
        var p = new PillarPuzzle(["gold", "red", "blue"]);
        Assert.Equal("Key_gold(Clone)", Assert.Single(p.KeysOnBoard).Name);

        p.TakeKey();
        Assert.Empty(p.KeysOnBoard);
        Assert.All(p.Doors, d => Assert.Equal(3, d.requiredKey));
        p.Try("gold");
        Assert.Equal(("gold", 1), (p.Down, p.Trap.requiredSwitch));
        Assert.All(p.Doors, d => Assert.Equal(0, d.requiredKey));
        Assert.Equal("Key_red(Clone)", Assert.Single(p.KeysOnBoard).Name);

        p.TakeKey();
        p.Try("blue"); // red at the blue pillar: the only lowered pillar rises
        // RaisedLast is gold's index in Doors, 2, where its value is 3. The trap's count falls
        // from 1 back to 0.
        Assert.Equal(("", 0, 2), (p.Down, p.Trap.requiredSwitch, p.Door("blue").RaisedLast));
        Assert.False(p.Door("gold").GetComponent<AnimationController>()!.GetBool("key"));
        Assert.Equal("Key_blue(Clone)", Assert.Single(p.KeysOnBoard).Name);
    }

    [Fact]
    public void AWrongKeyWithNoPillarDown_ChangesNoPillar_ButRenewsTheKeys()
    {
        var p = new PillarPuzzle(["red", "gold"]);
        p.TakeKey();
        p.Try("blue");
        // With no pillar to raise, RaisedLast is -1.
        Assert.Equal(("", -1), (p.Down, p.Door("blue").RaisedLast));
        Assert.Equal("Key_gold(Clone)", Assert.Single(p.KeysOnBoard).Name);
        // Arriving with nothing counted does nothing at all.
        p.Try("red");
        Assert.Single(p.KeysOnBoard);
    }

    [Fact]
    public void TheTryThatLowersTheLastPillar_WakesTheEndingAndOpensTheCage_Once()
    {
        var p = new PillarPuzzle(["red", "blue", "gold", "red"]);
        foreach (var c in PillarPuzzle.Colours)
        {
            Assert.False(p.Ending.ActiveSelf);
            p.TakeKey();
            p.Try(c);
        }
        Assert.Equal(("red blue gold", true, 6), (p.Down, p.Ending.ActiveSelf, p.Cage.requiredSwitch));
        Assert.True(PropLevel.Open(p.Cage));
        Assert.Empty(p.KeysOnBoard); // no keys follow the solving try

        // Set back by hand, so that a second opening would show as a change from 0.
        p.Cage.requiredSwitch = 0;
        // 1 is red's own value. Finding it unchanged afterwards shows that the lowered pillar did
        // not even use up the key.
        p.Door("red").requiredKey = 1;
        p.Try("red"); // a right key at a lowered pillar does nothing
        Assert.Equal((0, 1, "red blue gold"), (p.Cage.requiredSwitch, p.Door("red").requiredKey, p.Down));
    }

    [Fact]
    public void TheInverseSpikes_GoDownWhenRightKeysOutnumberWrongOnesByTheirCount_AndStayDown()
    {
        var p = new PillarPuzzle(["red", "gold", "red", "blue", "gold"], trapCount: 2);
        Assert.True(p.SpikesUp);
        p.TakeKey(); p.Try("red");    // right: 1
        p.TakeKey(); p.Try("blue");   // wrong: 0, red rises
        Assert.Equal((0, true), (p.Trap.requiredSwitch, p.SpikesUp));
        p.TakeKey(); p.Try("red");    // right: 1
        p.TakeKey(); p.Try("blue");   // right: 2
        Assert.Equal((2, false), (p.Trap.requiredSwitch, p.SpikesUp));
        p.TakeKey(); p.Try("red");    // gold at the lowered red pillar: nothing
        // The gold key is still counted after the try that did nothing, and its 3 would match this
        // pillar. Setting 1 makes it a wrong key, which takes the trap's count from 2 to 1.
        p.Door("gold").requiredKey = 1;
        p.Try("gold");                // wrong: 1, but the spikes stay down
        Assert.Equal((1, false), (p.Trap.requiredSwitch, p.SpikesUp));
    }

    [Fact]
    public void EveryKeyOfTheFirstBatch_ClearsTheWholeBatch()
    {
        var level = new PropLevel();
        var rt = level.Rt;
        var pillar = rt.CreateObject("Pillar");
        pillar.Tag = "PillarsKey";
        PropLevel.Anim(pillar, "key");
        pillar.AddComponent<DoorKey20>().value = 1;
        var generators = PillarPuzzle.Colours.Select(c =>
        {
            var g = rt.CreateObject("Generator_" + c).AddComponent<KeyGenerator>();
            g.keys = [new CodeTemplate("Key_" + c, r => { var k = r.CreateObject("Key_" + c); k.Tag = "Key"; k.AddComponent<Key20>(); return k; })];
            return g;
        }).ToList();
        level.Start();
        var batch = rt.FindAllWithTag("Key");
        Assert.Equal(3, batch.Count);
        // Cutting 10 characters, the length of "Generator_", leaves the colour, which pairs each
        // key with the generator that must be its parent.
        Assert.All(batch, k => Assert.Equal(k.Parent, generators.Single(g => k.Name.EndsWith(g.Object.Name[10..], StringComparison.Ordinal)).Object));
        level.Enter(batch[2].GetComponent<Key20>()!);
        Assert.Empty(rt.FindAllWithTag("Key"));
        // The key taken was the gold one, from the third generator, so the pillar holds 3, even
        // though these key names lack the "(Clone)" ending used in PillarPuzzle.
        Assert.Equal(3, pillar.GetComponent<DoorKey20>()!.requiredKey);
    }
}
