/*
 * Guards against two failures: memory kept after a scene reload, and colliders that code has
 * turned into unusable shapes. ReloadMemoryTests loads the same scene twice and holds the first
 * load only through weak references. DegenerateColliderTests spoils a shape between steps and then
 * reads the log.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Tiltstone.Platform.Physics;

namespace Tiltstone.Platform.Tests.Core;

public class ReloadMemoryTests
{
    /// <summary>A tilting board (moving geometry) with a ball on it, like every level.</summary>
    private static void Board(Runtime rt)
    {
        var board = rt.CreateObject("Environment");
        rt.Physics.MarkMoving(board);
        var floor = rt.CreateObject("Floor", board);
        floor.AddComponent<BoxCollider>().size = new Vector3(4, 0.3f, 4);
        var ball = rt.CreateObject("Ball");
        ball.LocalPosition = new Vector3(0, 1, 0);
        ball.AddComponent<SphereCollider>().radius = 0.3f;
        ball.AddComponent<RigidBody>();
    }

    /// <summary>
    /// Kept out of line so that strong references in locals and temporaries end with this method's
    /// stack frame; inlined, they could keep the first scene alive in the caller.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference[] LoadAndWatch(Runtime rt)
    {
        rt.LoadSceneNow(1);
        for (int i = 0; i < 5; i++) rt.Frame(1f / 60f);
        return rt.AllObjects().Select(o => new WeakReference(o)).ToArray();
    }

    [Fact]
    public void AnUnloadedScene_LeavesNothingReachableBehind()
    {
        var rt = new Runtime(new CodeScenes().Add(1, "Level1", Board));
        var first = LoadAndWatch(rt);
        // Loading scene 1 again replaces the first load, whose objects should now be garbage.
        LoadAndWatch(rt);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Objects with finalizers survive the first collection, so a second one is needed after
        // these have run.
        GC.Collect();
        Assert.All(first, w => Assert.False(w.IsAlive, $"{(w.Target as SceneObject)?.Path} is still reachable"));
    }
}

public class DegenerateColliderTests
{
    [Theory]
    // what code does to the board under a resting ball
    [InlineData("scale to nothing")]
    [InlineData("move its shape to infinity")]
    [InlineData("grow beyond any board")]
    public void ACollider_CodeTurnsIntoNonsense_IsLeftOutOfThePhysics_NotACrash(string what)
    {
        SceneObject board = null!, floor = null!;
        var rt = PhysicsFixture.Scene(r =>
        {
            board = r.CreateObject("Environment");
            r.Physics.MarkMoving(board);
            floor = r.Box("Floor", Vector3.Zero, new Vector3(4, 0.3f, 4), board);
            r.Ball("Ball", new Vector3(0, 1, 0));
        });
        rt.Steps(10);
        switch (what)
        {
            case "scale to nothing": board.LocalScale = new Vector3(1, 0, 1); break;
            case "move its shape to infinity":
                var box = floor.GetComponent<BoxCollider>()!;
                box.center = new Vector3(float.PositiveInfinity, 0, 0);
                box.ApplyChanges();
                break;
            default: board.LocalScale = new Vector3(1e9f); break;
        }
        // Set after the change, so the expected message has to come from the steps that follow and
        // not from the assignment or ApplyChanges.
        rt.Log.Writer = new StringWriter();
        rt.Steps(10);
        Assert.Contains("left out of the physics", rt.Log.Writer.ToString());
    }
}
