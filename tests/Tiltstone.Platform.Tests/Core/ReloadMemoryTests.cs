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
        LoadAndWatch(rt);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.All(first, w => Assert.False(w.IsAlive, $"{(w.Target as SceneObject)?.Path} is still reachable"));
    }
}
