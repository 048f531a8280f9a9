using System.Numerics;
using Tiltstone.Game.Level;
using Tiltstone.Game.Props;
using Tiltstone.Game.Terrain;
using Tiltstone.Platform;
using Tiltstone.Platform.Physics;

namespace Tiltstone.Game.Tests;

/// <summary>The desert temple's surfaces and bombs where two things meet: two pulls, stairs taken downwards, a blast at the exit.</summary>
public class DesertEdgeCaseTests
{
    private static (LevelRun Run, SceneObject Ball, RigidBody Body, Collider Collider) Ball(LevelRun run, Vector3 at)
    {
        var ball = run.Rt.CreateObject("Ball");
        ball.Tag = "Player";
        ball.Position = at;
        var body = (RigidBody)ball.AddComponent(new RigidBody { mass = 10f, useGravity = false });
        var collider = (Collider)ball.AddComponent(new SphereCollider { radius = 0.3f });
        return (run, ball, body, collider);
    }

    private static Attractor Sigil(LevelRun run, Vector3 at)
    {
        var o = run.Rt.CreateObject("Sigil");
        o.Position = at;
        o.AddComponent(new SphereCollider { isTrigger = true, radius = 3 });
        return o.AddComponent<Attractor>();
    }

    [Fact]
    public void TwoAttractorsAtOnce_AddTheirPulls_AndOneLeftBehindStopsPulling()
    {
        // Ramped up, each pulls by its own closeness; between two alike at equal distance the pulls cancel.
        foreach (var (left, right, expectSign) in new[] { (-2f, 2f, 0), (-1.5f, 2.5f, -1), (-2.5f, 1.5f, 1) })
        {
            var run = LevelRun.Start(4);
            var (_, ball, body, collider) = Ball(run, Vector3.Zero);
            var a = Sigil(run, new Vector3(left, 0, 0));
            var b = Sigil(run, new Vector3(right, 0, 0));
            run.Frames(1);
            body.isKinematic = true; // held in place: the test reads the pulls, not where they lead
            Hooks.TriggerEnter(a, collider);
            Hooks.TriggerEnter(b, collider);
            run.Frames(20); // past the one-second ramp
            body.isKinematic = false;
            body.Velocity = Vector3.Zero;
            run.Frames(2); // a frame's pull is applied by the next frame's physics
            float vx = body.Velocity.X;
            if (expectSign == 0) Assert.True(MathF.Abs(vx) < 1e-5f, $"{left}/{right}: {vx}");
            else Assert.True(MathF.Sign(vx) == expectSign && MathF.Abs(vx) > 1e-4f, $"{left}/{right}: {vx}");
            // Out of the nearer one's volume: only the other pulls, and towards itself.
            Hooks.TriggerExit(expectSign < 0 ? a : b, collider);
            run.Frames(1);
            body.Velocity = Vector3.Zero;
            run.Frames(2);
            if (expectSign != 0) Assert.Equal(-expectSign, MathF.Sign(body.Velocity.X));
        }
    }

    [Fact]
    public void StairsEnteredFromTheTop_HoldTheSpeedDownwards_InsteadOfLettingItRunAway()
    {
        var run = LevelRun.Start(4);
        var (_, ball, body, collider) = Ball(run, new Vector3(0, 0.3f, -1));
        var zone = run.Rt.CreateObject("Stairs");
        zone.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(1, 0.8f, 2) });
        var stairs = zone.AddComponent<StairsBehavior>();
        stairs.type = 1;
        run.Frames(1);
        body.Velocity = new Vector3(0, 0, 1.5f); // rolling down, towards the player
        Hooks.TriggerEnter(stairs, collider);
        for (int i = 0; i < 50; i++)
        {
            // Gravity along the flight would speed it up; every step in the volume puts the arrival speed back.
            body.Velocity += new Vector3(0, 0, 0.1f);
            Hooks.TriggerStay(stairs, collider);
            Assert.Equal(1.5f, body.Velocity.Z, 4);
        }
    }

    [Fact]
    public void ABlastOnTheStepTheExitIsReached_StillEndsTheLevel_AndStoresTheProgress()
    {
        var run = LevelRun.Start(21);
        var (_, ball, body, collider) = Ball(run, new Vector3(0, 0.3f, 0));
        body.useGravity = true;
        var exitObj = run.Rt.CreateObject("Exit");
        exitObj.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(0.7f, 0.8f, 0.7f) });
        var exit = exitObj.AddComponent<Exit>();
        var bomb = run.Rt.CreateObject("Bomb");
        bomb.Position = new Vector3(0.6f, 0, 0);
        var explosives = (Explosives)bomb.AddComponent(new Explosives { explosion = new CodeTemplate("Blast", r => r.CreateObject("Blast")) });
        run.Frames(1);

        Hooks.TriggerEnter(exit, collider);
        Hooks.TriggerEnter(explosives, collider);
        for (int i = 0; i < 40 && run.Rt.ActiveScene == 21; i++) run.Frames(1);

        Assert.Contains("player-at-exit", run.Rt.Events.Lines);
        Assert.Equal(22, run.Rt.ActiveScene);
        Assert.Equal(2, run.Rt.Prefs.GetInt("desertTempleLevelAt", 0));
    }

    /// <summary>
    /// A character of the game's weight rolling down a board held at the greatest tilt (10 degrees), over mud of
    /// the sticky ground's drag (3) or over plain floor: its speed after two seconds.
    /// </summary>
    private static float SpeedAfterTwoSeconds(float mudDrag)
    {
        var run = LevelRun.Start(4);
        var floor = run.Rt.CreateObject("Floor");
        floor.Rotation = MathX.Euler(0, 0, -10);
        floor.AddComponent(new BoxCollider { size = new Vector3(40, 0.2f, 4) });
        var (_, ball, body, _) = Ball(run, new Vector3(0, 0.42f, 0));
        body.useGravity = true;
        ball.GetComponent<SphereCollider>()!.friction = 0.8f;
        if (mudDrag > 0)
        {
            var mud = run.Rt.CreateObject("Mud");
            mud.Rotation = floor.Rotation;
            mud.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(40, 1, 4) });
            mud.AddComponent(new GroundBehavior { drag = mudDrag });
        }
        run.Frames(32);
        return body.Velocity.Length();
    }

    [Fact]
    public void MudOnATiltedBoard_SlowsTheCharacterClearly_ButNeverStopsIt()
    {
        float plain = SpeedAfterTwoSeconds(0), mud = SpeedAfterTwoSeconds(3);
        Assert.True(plain > 1.5f, $"plain floor: {plain}");
        Assert.True(mud < plain / 3, $"mud {mud} against plain {plain}");
        Assert.True(mud > 0.2f, $"still rolling on mud: {mud}");
    }
}
