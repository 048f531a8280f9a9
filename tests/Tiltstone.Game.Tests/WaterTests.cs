using System.Numerics;
using Tiltstone.Game.Terrain;
using Tiltstone.Platform;
using Tiltstone.Platform.Animation;
using Tiltstone.Platform.Physics;

namespace Tiltstone.Game.Tests;

public class WaterTests
{
    [Theory]
    [InlineData(0, 0, 0f, -3f)]
    [InlineData(1, 1, 0f, 5f)]
    [InlineData(2, 2, -8f, 0f)]
    [InlineData(3, 2, 8f, 0f)]
    public void FlowCodes_GiveTheCurrentAlongOneWorldAxis(int direction, int speed, float x, float z) =>
        Assert.Equal(new Vector2(x, z), WaterFlow.Current(direction, speed));

    [Theory]
    [InlineData(4, 0)]
    [InlineData(-1, 1)]
    [InlineData(1, 3)]
    public void CodesOutsideTheTables_GiveNoCurrent(int direction, int speed) => Assert.Null(WaterFlow.Current(direction, speed));

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(11f, 11f)]
    [InlineData(11.5f, -10f)]
    [InlineData(180f, -10f)]
    [InlineData(350f, -10f)]
    [InlineData(355f, -5f)]
    [InlineData(360f, 0f)]
    public void TheBoardsTilt_ReadsSigned(float degrees, float signed) => Assert.Equal(signed, BoardTilt.Signed(degrees), 4);

    /// <summary>A floor, a water volume over it with a controller for its codes, and a ball resting in it.</summary>
    private static (LevelRun Run, Water Water, AnimationController Anim, RigidBody Ball) Pond(int direction, int speed, string tag = "Player")
    {
        var run = LevelRun.Start(4);
        var floor = run.Rt.CreateObject("Floor");
        floor.LocalPosition = new Vector3(0, -0.5f, 0);
        floor.AddComponent(new BoxCollider { size = new Vector3(40, 1, 40) });
        var pond = run.Rt.CreateObject("Pond");
        var anim = (AnimationController)pond.AddComponent(new AnimationController
        {
            parameters =
            {
                new() { name = "direction", kind = ParameterKind.Int },
                new() { name = "speed", kind = ParameterKind.Int },
                new() { name = "hasChanged", kind = ParameterKind.Trigger },
            },
        });
        pond.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(40, 0.2f, 40), center = new Vector3(0, 0.1f, 0) });
        var water = (Water)pond.AddComponent(new Water { direction = direction, speed = speed });
        // As heavy as the game's characters: the water's push is sized for them.
        var ballObj = run.Rt.CreateObject("Ball");
        ballObj.Tag = tag;
        ballObj.LocalPosition = new Vector3(0, 0.3f, 0);
        ballObj.AddComponent(new RigidBody { mass = 10f });
        var ball = (Collider)ballObj.AddComponent(new SphereCollider { radius = 0.3f });
        run.Frames(1);
        return (run, water, anim, ball.AttachedBody!);
    }

    [Fact]
    public void ThePlayer_FloatsAboveTheFloor_AndIsCarriedByTheCurrent()
    {
        var (run, _, _, ball) = Pond(direction: 3, speed: 2);
        float highest = 0f;
        for (int f = 0; f < 48; f++) // three seconds
        {
            run.Frames(1);
            highest = Math.Max(highest, ball.Object.Position.Y);
        }
        var p = ball.Object.Position;
        // It bobs at the surface: lifted off the floor it rests on, never thrown out of the water.
        Assert.InRange(highest, 0.4f, 0.9f);
        Assert.True(p.X > 1.5f, $"the current towards +x should carry it, x = {p.X}");
        Assert.InRange(p.Z, -0.2f, 0.2f);
    }

    /// <summary>
    /// Entered against its current on a tilted board, the character goes whichever way the sum of the current
    /// and the tilt's push says: a strong current beats a gentle tilt, a steep tilt beats a weak current.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 0f, 1)]     // +x at 8, flat: carried along
    [InlineData(3, 2, 5f, 1)]     // +x at 8 against a 5 degree push towards -x: still carried, slower
    [InlineData(3, 0, 10f, -1)]   // +x at 3 against a 10 degree push towards -x: the tilt wins
    [InlineData(2, 0, 355f, 1)]   // -x at 3 against a 5 degree push towards +x: the tilt wins
    [InlineData(2, 2, 355f, -1)]  // -x at 8 against the same push: the current wins
    public void AgainstTheCurrent_OnATiltedBoard_TheSumOfCurrentAndTiltDecides(int direction, int speed, float tiltZ, int way)
    {
        var (run, _, _, ball) = Pond(direction, speed);
        // Only the water reads the board: the floor under the ball stays level.
        run.Board.LocalRotation = MathX.Euler(0, 0, tiltZ);
        run.Frames(32); // two seconds
        float x = ball.Object.Position.X;
        Assert.True(Math.Sign(x) == way && Math.Abs(x) > 0.2f, $"direction {direction}, speed {speed}, tilt {tiltZ}: x = {x}");
    }

    [Fact]
    public void ChangingTheAnimationCodes_TurnsTheCurrent_AndBadCodesKeepTheLastOne()
    {
        var (run, water, anim, ball) = Pond(direction: 3, speed: 0);
        Assert.Equal(new Vector2(3, 0), water.Flow);
        anim.SetInteger("direction", 0);
        run.Frames(1);
        Assert.Equal(new Vector2(0, -3), water.Flow);
        anim.SetInteger("speed", 3);
        run.Frames(1);
        Assert.Equal(new Vector2(0, -3), water.Flow);
        run.Frames(32);
        Assert.True(ball.Object.Position.Z < -0.3f, $"at {ball.Object.Position}");
    }

    [Fact]
    public void AnotherBody_FloatsWithItsHeightHeld_AndKeepsXAndZFrozenOnceOut()
    {
        var (run, _, _, stone) = Pond(direction: 1, speed: 0, tag: "Untagged");
        run.Frames(2);
        Assert.Equal(Freeze.PositionY, stone.constraints);
        float y = stone.Object.Position.Y;
        run.Frames(16);
        Assert.Equal(y, stone.Object.Position.Y, 3);
        // Lift it out of the volume: its x and z stay frozen.
        stone.isKinematic = true;
        stone.Object.Position = new Vector3(0, 3, 0);
        run.Frames(2);
        Assert.Equal(Freeze.PositionX | Freeze.PositionZ, stone.constraints);
    }

    /// <summary>A flow changer over one water, with its two dialogues; what each change dealt is recorded.</summary>
    private static (LevelRun Run, ChangeFlowTest Changer, List<(double Time, int Direction, int Speed)> Changes, SceneObject D1, SceneObject D2)
        Changer(int newSpeed, List<int> directions)
    {
        var (run, _, anim, _) = Pond(direction: 1, speed: 0);
        var d1 = run.Rt.CreateObject("Dialogue1");
        var d2 = run.Rt.CreateObject("Dialogue2");
        d1.SetActive(false);
        d2.SetActive(false);
        var changer = (ChangeFlowTest)run.Rt.CreateObject("Changer").AddComponent(new ChangeFlowTest
        {
            waters = [run.Rt.Find("Pond")!], directions = directions, newSpeed = newSpeed, dialogue1 = d1, dialogue2 = d2,
        });
        run.Frames(1);
        var changes = new List<(double, int, int)>();
        return (run, changer, changes, d1, d2);
    }

    private static void RunRecording(LevelRun run, List<(double Time, int Direction, int Speed)> changes, float seconds)
    {
        var anim = run.Rt.Find("Pond")!.GetComponent<AnimationController>()!;
        for (int f = 0; f < seconds / LevelRun.Step; f++)
        {
            run.Rt.Frame(LevelRun.Step);
            if (anim.IsTriggerSet("hasChanged"))
                changes.Add((run.Rt.Time.Now, anim.GetInteger("direction"), anim.GetInteger("speed")));
            anim.ResetTrigger("hasChanged");
        }
    }

    [Fact]
    public void TheChanger_Deals19ChangesOver180s_SpeedingUpEverySixth_ThenSettlesTowardsPlusZ()
    {
        var (run, changer, changes, d1, d2) = Changer(newSpeed: 0, directions: [0, 1, 2, 3]);
        double start = run.Rt.Time.Now;
        changer.activated = true;
        bool saw1 = false, saw2 = false;
        for (int s = 0; s < 200; s++)
        {
            RunRecording(run, changes, 1f);
            saw1 |= d1.ActiveSelf;
            saw2 |= d2.ActiveSelf;
        }
        Assert.Equal(19, changer.Total);
        Assert.Equal(19, changes.Count);
        for (int i = 0; i < 19; i++) Assert.Equal(10.0 * i, changes[i].Time - start, 0);
        Assert.Equal(new[] { 0, 0, 0, 0, 0, 0, 1, 1, 1, 1, 1, 1, 2, 2, 2, 2, 2, 2, 0 }, changes.Select(c => c.Speed));
        Assert.Equal(1, changes[18].Direction);
        // Each refill deals every direction once: changes 1-4, 5-8, 9-12, 13-16.
        for (int g = 0; g < 4; g++)
            Assert.Equal(new[] { 0, 1, 2, 3 }, changes.Skip(4 * g).Take(4).Select(c => c.Direction).Order());
        Assert.True(saw1 && saw2);
        Assert.False(d1.ActiveSelf || d2.ActiveSelf);
    }

    [Fact]
    public void ASpeedCodePastTheTable_LeavesTheCurrentAsItWas()
    {
        var (run, changer, changes, _, _) = Changer(newSpeed: 1, directions: [0, 1, 2, 3]);
        var water = run.Rt.Find("Pond")!.GetComponent<Water>()!;
        changer.activated = true;
        RunRecording(run, changes, 125f);
        // The third stage asks for speed 3: the water keeps the second stage's strength.
        Assert.Equal(3, changes[^1].Speed);
        Assert.Equal(8f, water.Flow.Length(), 3);
    }
}
