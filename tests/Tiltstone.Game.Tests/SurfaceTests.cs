/*
 * Checks how an attractor, sticky ground, quicksand and several kinds of stairs act on a
 * character. Level puts a body without gravity into a fresh run, Volume adds the component under
 * test and starts it, and the test then sends trigger calls by hand through Hooks. The volumes get
 * no collider here, so contact exists just where a test calls enter, stay or exit. A frame lasts
 * 1/16 s, so 16 of them make a second, while bare stay calls run no frame.
 */
using System.Numerics;
using Tiltstone.Game.Terrain;
using Tiltstone.Platform;
using Tiltstone.Platform.Physics;

namespace Tiltstone.Game.Tests;

public class SurfaceTests
{
    /// <summary>A level with a character of the game's weight at <paramref name="at"/>, floating still (no gravity).</summary>
    private static (LevelRun Run, Collider Player) Level(Vector3 at, bool kinematic = false)
    {
        var run = LevelRun.Start(4);
        var obj = run.Rt.CreateObject("Dedadi");
        obj.Tag = "Player";
        obj.LocalPosition = at;
        // The drag of 1 is the base value the drag tests expect back on exit. A kinematic body
        // keeps its distance from an attractor fixed, so the pull can be read without the body
        // moving.
        obj.AddComponent(new RigidBody { mass = 10f, useGravity = false, isKinematic = kinematic, drag = 1f });
        var collider = (Collider)obj.AddComponent(new SphereCollider { radius = 0.3f });
        return (run, collider);
    }

    /// <summary>
    /// Runs one frame so that the component has started before the first trigger call. Call it
    /// after Level, so that the character already exists by then.
    /// </summary>
    private static T Volume<T>(LevelRun run, T component) where T : Component
    {
        var obj = run.Rt.CreateObject(typeof(T).Name);
        obj.AddComponent(component);
        run.Frames(1);
        return component;
    }

    /// <summary>
    /// The cases fit 400 per unit of closeness below a distance of 3, capped at 800: at 2 the pull
    /// is (3 - 2) * 400 = 400, at 1 it reaches 800, and at 0.5 the cap holds it there.
    /// </summary>
    [Theory]
    [InlineData(3.5f, 0f)]
    [InlineData(3f, 0f)]
    [InlineData(2f, 400f)]
    [InlineData(1f, 800f)]
    [InlineData(0.5f, 800f)]
    public void AnAttractor_PullsByClosenessOnceRampedUp(float distance, float attraction)
    {
        var (run, player) = Level(new Vector3(distance, 0, 0), kinematic: true);
        var attractor = Volume(run, new Attractor());
        Hooks.TriggerEnter(attractor, player);
        run.Frames(20); // past the one-second ramp
        Assert.Equal(attraction, attractor.Attraction, 1);
    }

    [Fact]
    public void AnAttractorsPull_RampsUpOverASecond_AndRestartsOnReEntry()
    {
        var (run, player) = Level(new Vector3(1, 0, 0), kinematic: true);
        var attractor = Volume(run, new Attractor());
        Hooks.TriggerEnter(attractor, player);
        run.Frames(8); // half a second
        // Halfway up the ramp the full 800 has grown to at most 400; the lower bound shows that
        // the pull has begun.
        Assert.InRange(attractor.Attraction, 1f, 400f);
        run.Frames(12);
        Assert.Equal(800f, attractor.Attraction, 1);
        Hooks.TriggerExit(attractor, player);
        Hooks.TriggerEnter(attractor, player);
        // One frame into a new ramp gives about 800 / 16 = 50, so the bound of 60 fails if the old
        // ramp simply carries on.
        run.Frames(1);
        Assert.InRange(attractor.Attraction, 1f, 60f);
    }

    [Fact]
    public void AnAttractor_DrawsTheCharacterIn()
    {
        var (run, player) = Level(new Vector3(2, 0, 0));
        var attractor = Volume(run, new Attractor());
        Hooks.TriggerEnter(attractor, player);
        run.Frames(16);
        Assert.True(player.Object.Position.X < 1.95f, $"at {player.Object.Position}");
        Assert.Equal(0f, player.Object.Position.Z, 3);
    }

    [Fact]
    public void AStickySurface_AddsItsDragWhileOn_AndGivesBackTheDragFoundAtStart()
    {
        var (run, player) = Level(Vector3.Zero);
        var ground = Volume(run, new GroundBehavior { drag = 4f });
        var body = player.AttachedBody!;
        Hooks.TriggerStay(ground, player);
        Assert.Equal(5f, body.drag);
        body.drag = 3f; // something else changes it meanwhile
        // The sum is built again from the remembered base, 1 + 4 = 5, and not from the 3 set in
        // between. The exit restores that same base of 1.
        Hooks.TriggerStay(ground, player);
        Assert.Equal(5f, body.drag);
        Hooks.TriggerExit(ground, player);
        Assert.Equal(1f, body.drag);
    }

    [Fact]
    public void Quicksand_SinksTheCharacterHalfAUnitASecond_AndTheLifeEndsAfterOneSecond()
    {
        var (run, player) = Level(Vector3.Zero);
        var sand = Volume(run, new Quicksand());
        Hooks.TriggerEnter(sand, player);
        // Fifteen frames are just under a second, so the life goes on. The sixteenth completes the
        // depth of 0.5, and two more leave room for the death event, which must come once.
        run.Frames(15);
        Assert.True(player.AttachedBody!.isKinematic);
        Assert.Equal(0, run.Count("player-dead"));
        run.Frames(1);
        Assert.Equal(-0.5f, player.Object.Position.Y, 2);
        run.Frames(2);
        Assert.Equal(1, run.Count("player-dead"));
    }

    /// <summary>
    /// The speed is cut to 0.2 between entry and stay, so the result shows whether the stairs put
    /// the entry speed back. Type 1 holds z when its size is strictly above 1, in either direction;
    /// types 0 and 2 leave it alone.
    /// </summary>
    [Theory]
    [InlineData(1, 1f, 0.2f)]    // exactly 1: not held, the velocity is left as it is
    [InlineData(1, -1.5f, -1.5f)]
    [InlineData(0, -1.5f, 0.2f)] // stairs along x do not hold a speed along z
    [InlineData(2, 3f, 0.2f)]
    public void Stairs_HoldAnArrivalSpeedAboveOne(int type, float entryZ, float heldZ)
    {
        var (run, player) = Level(Vector3.Zero);
        var stairs = Volume(run, new StairsBehavior { type = type });
        var body = player.AttachedBody!;
        body.Velocity = new Vector3(0, 0, entryZ);
        Hooks.TriggerEnter(stairs, player);
        body.Velocity = new Vector3(0, 0, 0.2f);
        Hooks.TriggerStay(stairs, player);
        Assert.Equal(heldZ, body.Velocity.Z, 3);
    }

    /// <summary>
    /// A stay call counts 0.01 s whichever body makes it: 60 from the stone and 39 from the
    /// character make 0.99 s, and the hundredth reaches the limit.
    /// </summary>
    [Fact]
    public void ALooseBodyOnTheStairs_CountsTheirTime_SoTheHoldEndsEarly()
    {
        var (run, player) = Level(Vector3.Zero);
        var stairs = Volume(run, new StairsBehavior2 { type = 1 });
        var stone = run.Body("Stone");
        var body = player.AttachedBody!;
        body.Velocity = new Vector3(0, 0, 2f);
        Hooks.TriggerEnter(stairs, player);
        for (int i = 0; i < 60; i++) Hooks.TriggerStay(stairs, stone); // 0.6 s of a stone lying there
        for (int i = 0; i < 39; i++) Hooks.TriggerStay(stairs, player);
        Assert.Equal(2f, stairs.HeldSpeed);
        Hooks.TriggerStay(stairs, player); // 1 s reached
        Assert.Equal(0f, stairs.HeldSpeed);
    }

    /// <summary>
    /// The entry speed picks a band, and the band sets the carried speed. The edge value 0.5
    /// belongs to none, so the 0.1 set before the stay call remains.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 2.0f)]
    [InlineData(0.3f, 1.5f)]
    [InlineData(2f, 3f)]
    [InlineData(0.5f, 0.1f)] // on a band edge nothing is held
    public void HelpingStairs_CarryASlowArrivalFaster(float entryZ, float carriedZ)
    {
        var (run, player) = Level(Vector3.Zero);
        var stairs = Volume(run, new StairsBehavior3 { type = 1 });
        var body = player.AttachedBody!;
        body.Velocity = new Vector3(0, 0, entryZ);
        Hooks.TriggerEnter(stairs, player);
        body.Velocity = new Vector3(0, 0, 0.1f);
        Hooks.TriggerStay(stairs, player);
        Assert.Equal(carriedZ, body.Velocity.Z, 3);
    }

    [Fact]
    public void HelpingStairs_DropTheLift_WhenTheBoardTiltsBackPastItsAttitudeAtEntry()
    {
        var (run, player) = Level(Vector3.Zero);
        var board = run.Board;
        // Tilt the board before the entry call, since later tilts are judged against this
        // attitude.
        board.LocalRotation = MathX.Euler(new Vector3(6, 0, 0));
        var stairs = Volume(run, new StairsBehavior3 { type = 1 });
        var body = player.AttachedBody!;
        body.Velocity = new Vector3(0, 0, 0.8f);
        Hooks.TriggerEnter(stairs, player);
        board.LocalRotation = MathX.Euler(new Vector3(-2, 0, 0)); // back, but within the limit
        Hooks.TriggerStay(stairs, player);
        Assert.Equal(2f, body.Velocity.Z, 3);
        board.LocalRotation = MathX.Euler(new Vector3(-8, 0, 0));
        Hooks.TriggerStay(stairs, player);
        Assert.Equal(0f, stairs.HeldSpeed);
        // Levelling the board does not bring the lift back: the held speed was cleared, so 0.1
        // stays as it is.
        board.LocalRotation = Quaternion.Identity;
        body.Velocity = new Vector3(0, 0, 0.1f);
        Hooks.TriggerStay(stairs, player);
        Assert.Equal(0.1f, body.Velocity.Z, 3);
    }

    [Fact]
    public void LiftSteps_KeepTheArrivalVelocity_WithoutDrag_AndGiveTheDragBack()
    {
        var (run, player) = Level(Vector3.Zero);
        var lift = Volume(run, new StairsBehaviorTest());
        var body = player.AttachedBody!;
        body.Velocity = new Vector3(1, 0, 0.5f);
        Hooks.TriggerEnter(lift, player);
        // Stopping the body shows that the stay call restores the whole entry vector, x and z
        // together.
        body.Velocity = Vector3.Zero;
        Hooks.TriggerStay(lift, player);
        Assert.Equal(new Vector3(1, 0, 0.5f), body.Velocity);
        Assert.Equal(0f, body.drag);
        Hooks.TriggerExit(lift, player);
        Assert.Equal(1f, body.drag);
    }
}
