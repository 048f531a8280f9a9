using System.Numerics;
using Tiltstone.Game.Dialogues;
using Tiltstone.Game.Props;
using Tiltstone.Game.Puzzles;
using Tiltstone.Platform;
using Tiltstone.Platform.Animation;
using Tiltstone.Platform.Physics;
using Tiltstone.Platform.Rendering;

namespace Tiltstone.Game.Tests;

/// <summary>
/// Eight tiles in four pairs (turned 0, 90, 180 and 270 degrees, twice each), a manager with one spike trap,
/// two dialogues, a cage and an ending trigger. With two colours a step always flips a tile's colour,
/// so a test can solve the floor by stepping onto every tile that differs from its partner.
/// </summary>
internal sealed class ColourFloor
{
    public static readonly Vector3[] Turns =
        [new(0, 0, 0), new(0, 0, 0), new(0, 90, 0), new(0, 90, 0), new(0, 180, 0), new(0, 180, 0), new(0, 270, 0), new(0, 270, 0)];

    public ColourFloor(string[]? colours = null, int seed = 1)
    {
        Run = LevelRun.Start(30, shell: true);
        Rt.Random.Reseed(seed);
        Ball = Run.Body("Ball", "Player");
        Ball.AttachedBody!.isKinematic = true;
        var templates = (colours ?? ["Red", "Blue"]).Select(c => (ObjectTemplate)new CodeTemplate(c, r =>
        {
            var o = r.CreateObject(c);
            o.AddComponent<MeshShape>();
            return o;
        })).ToList();

        var obj = Rt.CreateObject("FloorPuzzle");
        Manager = obj.AddComponent<FloorElementManager>();
        Manager.degrees = [.. Turns];
        var trap = Rt.CreateObject("Spikes");
        PropLevel.Anim(trap, "activated");
        Spikes = trap.AddComponent<InverseSpikeTrap>();
        Spikes.switches = [obj];
        Manager.spikeTraps = [trap];
        Manager.cage = Rt.CreateObject("Cage");
        PropLevel.Anim(Manager.cage, "open");
        Manager.endingTrigger = Rt.CreateObject("EndingTrigger");
        Manager.endingTrigger.SetActive(false);
        Manager.dialogue1 = Words("Dialogue1", "Half way!");
        Manager.dialogue2 = Words("Dialogue2", "Once more!");

        var tiles = Turns.Select((t, i) =>
        {
            var o = Rt.CreateObject("Tile" + i);
            o.LocalEulerAngles = t;
            return o;
        }).ToList();
        Manager.floorElements = tiles;
        Tiles = tiles.Select(o =>
        {
            var tile = new FloorElement { floorElements = templates, floorElementManagerScript = Manager, floorElementsMatches = tiles.Where(x => x != o).ToList() };
            o.AddComponent(tile);
            return tile;
        }).ToArray();
        Run.Frames(2);
    }

    private SceneObject Words(string name, string sentence)
    {
        var o = Rt.CreateObject(name);
        o.Tag = "Dialogue";
        o.AddComponent<DialogueTrigger>().dialogue = new Dialogue { name = "Dodav", type = 1, sentencesEnglish = [sentence] };
        o.SetActive(false);
        return o;
    }

    public LevelRun Run { get; }
    public Runtime Rt => Run.Rt;
    public Collider Ball { get; }
    public FloorElementManager Manager { get; }
    public FloorElement[] Tiles { get; }
    public InverseSpikeTrap Spikes { get; }

    /// <summary>Rolls onto a tile and rests there for a physics step, then off it again.</summary>
    public void Step(FloorElement tile)
    {
        Hooks.TriggerEnter(tile, Ball);
        Hooks.TriggerStay(tile, Ball);
        Hooks.TriggerExit(tile, Ball);
    }

    public bool Matches(FloorElement t) => t.Color == FloorElement.ColourOf(t.floorElementMatch!);

    public FloorElement PartnerOf(FloorElement t) => Tiles.Single(x => x.Object == t.floorElementMatch);

    /// <summary>Steps onto every tile that differs from its partner: with two colours each step makes a pair.</summary>
    public void Solve()
    {
        foreach (var t in Tiles)
            if (!Matches(t)) Step(Manager.previousFloorElement == t.Object ? PartnerOf(t) : t);
        Run.Frames(2);
    }

    /// <summary>Lets a new deal settle (1 s) and the tiles count again.</summary>
    public void Settle() => Run.Frames(18);

    public string Shown => Run.Dialogues.dialogueBox.ActiveSelf ? Run.Dialogues.dialogueText.text : "";
    public bool CageOpen => Manager.cage!.GetComponent<AnimationController>()!.GetBool("open");
}

public class FloorPuzzleTests
{
    [Fact]
    public void FourSolutions_WithWordsAfterTheFirstAndThird_ThenTheSpikesSinkTheCageOpensAndTheEndingWakes()
    {
        var f = new ColourFloor();
        var said = new List<(int, string)>();
        for (int solution = 1; solution <= 4; solution++)
        {
            Assert.Equal(solution - 1, f.Manager.Round);
            Assert.False(f.Manager.endingTrigger.ActiveSelf);
            f.Solve();
            Assert.Contains($"floor-solved {solution}", f.Rt.Events.Lines);
            f.Settle();
            said.Add((f.Run.Count("dialogue 1 Dodav"), f.Shown));
        }
        // Each stays 7 s, over the next solution too.
        Assert.Equal([(1, "Half way!"), (1, "Half way!"), (2, "Once more!"), (2, "Once more!")], said);
        f.Run.Frames(7 * 16);
        Assert.Equal("", f.Shown);
        Assert.Equal((1, true, true), (f.Spikes.requiredSwitch, f.CageOpen, f.Manager.endingTrigger.ActiveSelf));
        Assert.All(f.Tiles, t => Assert.True(t.hasEnded));
        // Over for good: stepping changes nothing, and the tally counts no fifth solution.
        string colour = f.Tiles[0].Color;
        f.Step(f.Tiles[1]);
        f.Step(f.Tiles[0]);
        f.Run.Frames(40);
        Assert.Equal((colour, 1), (f.Tiles[0].Color, f.Rt.Events.Lines.Count(l => l == "floor-solved 4")));
    }

    [Fact]
    public void TheLastRound_WithOneWrongTile_IsNotSolved_UntilItsPairIsPutRight()
    {
        var f = new ColourFloor(seed: 7);
        for (int i = 0; i < 3; i++) { f.Solve(); f.Settle(); }
        Assert.Equal(3, f.Manager.Round); // the last deal did not come out solved
        // Every pair put right but one ...
        var open = f.Tiles.First(t => !f.Matches(t));
        foreach (var t in f.Tiles)
            if (!f.Matches(t) && t != open && t != f.PartnerOf(open)) f.Step(t);
        f.Run.Frames(2);
        Assert.Equal(f.Tiles.Length - 2, f.Manager.requiredTrigger);
        // ... then a step onto a tile that already matched: two pairs are wrong now.
        var wrong = f.Tiles.First(t => f.Matches(t) && f.Manager.previousFloorElement != t.Object);
        f.Step(wrong);
        f.Run.Frames(2);
        Assert.Equal((3, f.Tiles.Length - 4, false, false, 0),
            (f.Manager.Round, f.Manager.requiredTrigger, f.CageOpen, f.Manager.endingTrigger.ActiveSelf, f.Spikes.requiredSwitch));
        f.Step(f.PartnerOf(wrong));
        f.Step(open);
        f.Run.Frames(2);
        Assert.Equal((1, true, true, 1), (f.Run.Count("floor-solved 4"), f.CageOpen, f.Manager.endingTrigger.ActiveSelf, f.Spikes.requiredSwitch));
    }

    [Fact]
    public void ATileChangesOnlyWhenTheStepComesFromAnotherTile()
    {
        var f = new ColourFloor();
        var (a, b) = (f.Tiles[0], f.Tiles[2]);
        string first = a.Color;
        f.Step(a);
        Assert.NotEqual(first, a.Color);
        f.Step(a); // off and on again, no other tile between: nothing
        Assert.NotEqual(first, a.Color);
        f.Step(b);
        f.Step(a); // A, B, A: A has changed twice
        Assert.Equal(first, a.Color);
        Assert.Equal((a.Color, a.Color), (a.initialColor, a.currentColor));
        // Only the character steps: a stone rolling over changes nothing.
        var stone = f.Run.Body("Stone");
        Hooks.TriggerEnter(b, stone);
        Hooks.TriggerStay(b, stone);
        Assert.Equal(a.Object, f.Manager.previousFloorElement);
    }

    [Fact]
    public void TheTally_FollowsEveryMatch_AndNeverCountsATileTwice()
    {
        var f = new ColourFloor(["Red", "Blue", "Green"], seed: 3);
        for (int i = 0; i < 30; i++)
        {
            var t = f.Tiles[i * 5 % 8];
            if (f.Manager.previousFloorElement == t.Object) continue;
            bool matchedBefore = f.Matches(t);
            f.Step(t);
            f.Run.Frames(1);
            var partner = f.PartnerOf(t);
            Assert.Equal(f.Matches(t), t.IsCounted);
            // A tile whose partner changes stops matching at once, and both come off the tally together.
            if (matchedBefore) Assert.False(partner.IsCounted);
            Assert.Equal(f.Tiles.Count(f.Matches), f.Manager.requiredTrigger);
            if (f.Manager.endRound) break;
        }
    }

    [Fact]
    public void ADeal_TurnsTheTilesIntoNewPairs_AndTheLastTileAlwaysGetsTheLastRotation()
    {
        for (int seed = 0; seed < 6; seed++)
        {
            var f = new ColourFloor(seed: seed);
            for (int round = 0; round < 3; round++)
            {
                f.Solve();
                var turns = f.Tiles.Select(t => t.Object.LocalEulerAngles).ToList();
                Assert.Equal(ColourFloor.Turns[^1].Y, turns[^1].Y, 2);
                // Each rotation dealt to two tiles: four pairs, each tile's partner turned as it is.
                Assert.All(turns.GroupBy(t => MathF.Round(t.Y)), g => Assert.Equal(2, g.Count()));
                Assert.All(f.Tiles, t => Assert.Equal(f.PartnerOf(t).Object.Rotation, t.Object.Rotation));
                f.Settle();
            }
        }
    }

    [Fact]
    public void MatchesWhileADealSettles_AreNotCounted_AndADealThatComesSolvedCountsOnceSettled()
    {
        // Templates all named alike: every deal comes out solved.
        var f = new ColourFloor(["Sand", "Sand"]);
        Assert.Contains("floor-solved 1", f.Rt.Events.Lines);
        Assert.True(f.Manager.endRound);
        f.Run.Frames(15); // under 1 s: the matches are there but the deal is still settling
        Assert.DoesNotContain("floor-solved 2", f.Rt.Events.Lines);
        f.Run.Frames(3);
        Assert.Contains("floor-solved 2", f.Rt.Events.Lines);
        Assert.Equal(f.Tiles.Length, f.Manager.requiredTrigger);
    }

    [Fact]
    public void TheTileSteppedOnLast_StaysTheLastThroughANewDeal()
    {
        var f = new ColourFloor(seed: 5);
        f.Solve();
        var last = f.Manager.previousFloorElement!;
        f.Settle();
        var tile = f.Tiles.Single(t => t.Object == last);
        string colour = tile.Color;
        f.Step(tile);
        Assert.Equal(colour, tile.Color);
    }
}
