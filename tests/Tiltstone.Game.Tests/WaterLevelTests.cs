using System.Numerics;
using Tiltstone.Game.Props;
using Tiltstone.Game.Terrain;
using Tiltstone.Platform;
using Tiltstone.Platform.Animation;
using Tiltstone.Platform.Physics;

namespace Tiltstone.Game.Tests;

public class WaterLevelTests
{
    private static readonly Platform.Audio.AudioClip Rush = LevelRun.Clip("Rush", 1f);
    private static readonly Platform.Audio.AudioClip Click = LevelRun.Clip("Click", 0.5f);

    /// <summary>
    /// A board with a floor, a pool of flowing water on it that a water level moves, the player's ball floating
    /// in it, and (with a stone) a loose stone floating beside it.
    /// </summary>
    private sealed class Basin
    {
        public Basin(bool stone = false, int triggers = 0)
        {
            Run = LevelRun.Start(51);
            var board = Run.Board;
            var floor = Rt.CreateObject("Floor", board);
            floor.LocalPosition = new Vector3(0, -0.7f, 0);
            floor.AddComponent(new BoxCollider { size = new Vector3(40, 1, 40) });
            var pond = Rt.CreateObject("Pond", board);
            pond.LocalPosition = new Vector3(2, 0, -1);
            pond.AddComponent(new AnimationController
            {
                parameters =
                {
                    new() { name = "direction", kind = ParameterKind.Int },
                    new() { name = "speed", kind = ParameterKind.Int },
                    new() { name = "hasChanged", kind = ParameterKind.Trigger },
                },
            });
            // A pool with its own bed, as the rising pools of the levels have: the bed carries the ball up and down
            // with the water, and the whole depth buoys it.
            pond.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(40, Depth, 40), center = new Vector3(0, Depth / 2, 0) });
            var bed = Rt.CreateObject("Bed", pond);
            bed.AddComponent(new BoxCollider { size = new Vector3(40, 0.2f, 40), center = new Vector3(0, -0.1f, 0) });
            Level = (WaterLevel)pond.AddComponent(new WaterLevel
            {
                clip = Rush,
                triggers = Enumerable.Range(0, triggers).Select(i => Rt.CreateObject("Trigger" + i)).ToArray(),
            });
            // No current: whatever moves the ball sideways here is the board or the water's own motion.
            pond.AddComponent(new Water { direction = 9, speed = 9, waterLevelScript = Level });
            Ball = AddBall("Ball", "Player", new Vector3(2, 0.3f, -1));
            if (stone) Stone = AddBall("Stone", "Untagged", new Vector3(4, 0.3f, -1));
            Run.Frames(1);
        }

        public const float Depth = 0.6f;

        public LevelRun Run { get; }
        public Runtime Rt => Run.Rt;
        public WaterLevel Level { get; }
        public RigidBody Ball { get; }
        public RigidBody? Stone { get; }
        public int Sounds => Rt.Events.Lines.Count(l => l.StartsWith("sfx Rush", StringComparison.Ordinal));

        private RigidBody AddBall(string name, string tag, Vector3 at)
        {
            var obj = Rt.CreateObject(name);
            obj.Tag = tag;
            obj.LocalPosition = at;
            // As heavy as the game's characters: the water's push is sized for them.
            obj.AddComponent(new RigidBody { mass = 10f });
            return ((Collider)obj.AddComponent(new SphereCollider { radius = 0.3f })).AttachedBody!;
        }

        public SnakeSwitch Switch(float change, int type, bool waiting = false, SceneObject[]? blockers = null, bool linked = true)
        {
            var obj = Rt.CreateObject("SnakeSwitch");
            PropLevel.Anim(obj, "pressed");
            return (SnakeSwitch)obj.AddComponent(new SnakeSwitch
            {
                water = linked ? Level.Object : null, changeValue = change, waterType = type, waiting = waiting,
                blockers = blockers ?? [], clip = Click,
            });
        }

        public void Press(SnakeSwitch s) => Hooks.TriggerEnter(s, Ball.Object.GetComponent<Collider>()!);

        /// <summary>Height of the water level's object: the bottom of the pool.</summary>
        public float Surface => Level.Object.LocalPosition.Y;

        /// <summary>How far the ball's centre is above the pool's top.</summary>
        public float AboveTop => Ball.Object.Position.Y - (Surface + Depth);
    }

    [Fact]
    public void ADirectPress_RaisesTheWaterAtAConstantSpeedOver3s_WithOneSound_AndTheFloatingBallRisesWithIt()
    {
        var b = new Basin();
        b.Run.Frames(32);
        var sw = b.Switch(change: 1.5f, type: 0);
        b.Run.Frames(1);
        b.Press(sw);
        var heights = new List<float>();
        float lowest = float.MaxValue, highest = float.MinValue;
        for (int f = 0; f < 56; f++) // 3.5 s
        {
            b.Run.Frames(1);
            heights.Add(b.Surface);
            lowest = MathF.Min(lowest, b.AboveTop);
            highest = MathF.Max(highest, b.AboveTop);
        }
        // Half a unit a second, every frame of the move, then still.
        // A frame holds six or seven physics steps of 0.01 s; each step raises it by 0.005.
        for (int f = 1; f < 44; f++) Assert.InRange(heights[f] - heights[f - 1], 0.0299f, 0.0351f);
        Assert.Equal(0.5f, heights[15], 1);
        Assert.Equal(1.5f, heights[^1], 3);
        Assert.Equal(heights[^1], heights[^5]);
        Assert.False(b.Level.activated);
        Assert.Equal(1, b.Sounds);
        Assert.True(sw.IsPressed);
        // The ball rode up in the water (it bobs slowly through its top), neither left behind under it nor thrown out.
        Assert.True(lowest > -Basin.Depth && highest < 0.9f, $"the ball went from {lowest:F2} to {highest:F2} about the top");
        for (int f = 0; f < 64; f++)
        {
            b.Run.Frames(1);
            Assert.InRange(b.AboveTop, -Basin.Depth, 0.9f);
        }
        // The pool kept its place: only its height changed.
        Assert.Equal(new Vector2(2, -1), new Vector2(b.Level.Object.LocalPosition.X, b.Level.Object.LocalPosition.Z));
    }

    [Fact]
    public void WaterLoweredWhileTheBallFloats_TheBallGoesDownWithIt_AndStaysAfloat()
    {
        var b = new Basin();
        b.Level.Object.LocalPosition = new Vector3(2, 1.2f, -1);
        b.Ball.Object.Position = new Vector3(2, 2.3f, -1);
        // Rest the surface at its new height: the next move is measured from where the last one ended.
        var up = b.Switch(change: 0f, type: 0);
        b.Run.Frames(1);
        b.Press(up);
        b.Run.Frames(56);
        Assert.Equal(1.2f, b.Level.CurrentLevel, 3);
        b.Run.Frames(16);
        Assert.InRange(b.AboveTop, -Basin.Depth, 0.9f);

        var down = b.Switch(change: -1.2f, type: 0);
        b.Run.Frames(1);
        b.Press(down);
        for (int f = 0; f < 52; f++)
        {
            b.Run.Frames(1);
            Assert.InRange(b.AboveTop, -Basin.Depth, 0.9f);
        }
        Assert.Equal(0f, b.Surface, 3);
        for (int f = 0; f < 64; f++)
        {
            b.Run.Frames(1);
            Assert.InRange(b.AboveTop, -Basin.Depth, 0.9f);
        }
        Assert.Equal(2, b.Sounds);
    }

    [Fact]
    public void TwoCountedSwitchesInOneStep_CompleteTheCount_MoveByTheLastValue_AndReleaseTheWaitingSwitch()
    {
        var b = new Basin(triggers: 2);
        var a = b.Switch(change: 0.6f, type: 1);
        var c = b.Switch(change: 0.9f, type: 1);
        var late = b.Switch(change: -0.9f, type: 0, waiting: true);
        b.Level.waterSwitch = late.Object;
        b.Run.Frames(1);
        b.Press(late);
        Assert.False(late.IsPressed);

        b.Press(a);
        b.Press(c);
        Assert.Equal(2, b.Level.requiredTriggers);
        b.Run.Frames(1);
        Assert.True(b.Level.activated);
        Assert.Equal(0, b.Level.requiredTriggers);
        Assert.False(late.waiting);
        b.Run.Frames(52);
        Assert.Equal(0.9f, b.Surface, 3);

        // The released switch now brings the water back down.
        b.Press(late);
        Assert.True(late.IsPressed);
        b.Run.Frames(52);
        Assert.Equal(0f, b.Surface, 3);
    }

    [Fact]
    public void OneCountedPressOfTwo_MovesNothing()
    {
        var b = new Basin(triggers: 2);
        var a = b.Switch(change: 0.6f, type: 1);
        b.Run.Frames(1);
        b.Press(a);
        b.Run.Frames(60);
        Assert.Equal(0f, b.Surface);
        Assert.Equal(1, b.Level.requiredTriggers);
        Assert.Equal(0, b.Sounds);
    }

    [Fact]
    public void APressMidMove_ChangesTheTarget_ButTheMoveStillEnds3sAfterItBegan()
    {
        var b = new Basin();
        var first = b.Switch(change: 1.5f, type: 0);
        var second = b.Switch(change: 0.3f, type: 0);
        b.Run.Frames(1);
        b.Press(first);
        b.Run.Frames(16); // 1 s: the surface is half a unit up
        b.Press(second);
        b.Run.Frames(40);
        // Heading for 0.3 now, at 0.1 a second: it comes down from 0.5 for the remaining two seconds.
        Assert.Equal(0.3f, b.Surface, 2);
        Assert.False(b.Level.activated);
        Assert.Equal(1, b.Sounds);
    }

    [Fact]
    public void WithoutTriggers_OnlyADirectPressMovesTheWater_OnceAPress()
    {
        var b = new Basin(triggers: 0);
        b.Run.Frames(64);
        Assert.Equal(0, b.Sounds);
        var sw = b.Switch(change: 0.6f, type: 0);
        b.Run.Frames(1);
        b.Press(sw);
        b.Run.Frames(160); // 10 s
        Assert.Equal(0.6f, b.Surface, 3);
        Assert.Equal(1, b.Sounds);
    }

    [Fact]
    public void OnlyTheFirstMove_CarriesTheFloatingBodies()
    {
        var b = new Basin(stone: true);
        var stone = b.Stone!;
        b.Run.Frames(16);
        Assert.Equal(Freeze.PositionY, stone.constraints);
        Assert.Equal([stone.Object], b.Level.explosives);
        float y0 = stone.Object.Position.Y;
        var up = b.Switch(change: 1f, type: 0);
        b.Run.Frames(1);
        b.Press(up);
        b.Run.Frames(52);
        Assert.Equal(y0 + 1f, stone.Object.Position.Y, 2);
        Assert.Empty(b.Level.explosives);

        var down = b.Switch(change: -1f, type: 0);
        b.Run.Frames(1);
        b.Press(down);
        b.Run.Frames(52);
        Assert.Equal(0f, b.Surface, 3);
        // Left in the air, it dropped back into the water and floats there again...
        b.Run.Frames(16);
        Assert.InRange(stone.Object.Position.Y, y0, y0 + 0.7f);
        Assert.Equal(Freeze.PositionY, stone.constraints);
        float floated = stone.Object.Position.Y;
        // ... but the next rise no longer carries it.
        var again = b.Switch(change: 1f, type: 0);
        b.Run.Frames(1);
        b.Press(again);
        b.Run.Frames(52);
        Assert.Equal(1f, b.Surface, 3);
        // Its height stays held where it floated: the water and its bed rose round it without lifting it.
        Assert.True(stone.Object.Position.Y <= floated + 0.01f, $"the stone rose to {stone.Object.Position.Y}");
    }

    [Fact]
    public void OnATiltedBoard_TheWaterRisesAlongTheBoard_AndKeepsItsPlaceInItsBasin()
    {
        var b = new Basin();
        b.Run.Board.EulerAngles = new Vector3(6, 0, 4);
        var sw = b.Switch(change: 1f, type: 0);
        b.Run.Frames(1);
        b.Press(sw);
        b.Run.Frames(56);
        var p = b.Level.Object.LocalPosition;
        Assert.Equal(2f, p.X, 4);
        Assert.Equal(1f, p.Y, 4);
        Assert.Equal(-1f, p.Z, 4);
    }

    [Fact]
    public void ASwitchWithoutWater_StillSoundsShowsPressed_AndCountsTowardsItsBlockers()
    {
        var b = new Basin();
        var gate = b.Rt.CreateObject("Gate");
        PropLevel.Anim(gate, "activated");
        var blocker = (Blocker)gate.AddComponent(new Blocker { triggers = [b.Rt.CreateObject("One")] });
        var sw = b.Switch(change: 1f, type: 0, blockers: [gate], linked: false);
        b.Run.Frames(1);
        b.Press(sw);
        b.Run.Frames(2);
        Assert.True(PropLevel.Pressed(sw));
        Assert.Equal(1, blocker.requiredTriggers);
        Assert.True(gate.GetComponent<AnimationController>()!.GetBool("activated"));
        Assert.Single(b.Rt.Events.Lines, l => l.StartsWith("sfx Click", StringComparison.Ordinal));
        Assert.False(b.Level.activated);
    }
}
