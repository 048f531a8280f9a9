/*
 * Loads a scene, keeps only weak references to its objects, loads the same scene again and forces
 * a collection; an object still alive then is held by something that outlived the reload.
 */
using System.Runtime.CompilerServices;
using Tiltstone.Game.Hosting;
using Tiltstone.Platform;
using Tiltstone.Platform.Storage;

namespace Tiltstone.Content.Tests;

public class ReloadMemoryTests
{
    /// <summary>
    /// Kept out of line so that its temporaries die with its own stack frame and cannot keep
    /// objects alive in the test.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference[] LoadAndWatch(Runtime rt, int scene)
    {
        rt.LoadSceneNow(scene);
        for (int i = 0; i < 30; i++) rt.Frame(1f / 60f);
        return rt.AllObjects().Where(o => !UnderPersistent(o)).Select(o => new WeakReference(o)).ToArray();
    }

    private static bool UnderPersistent(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent) if (p.Persistent) return true;
        return false;
    }

    [Theory]
    [InlineData(0)] // the menu
    [InlineData(4)] // a level with doors: animated, moving geometry
    public void ReloadingAScene_FreesEveryObjectOfTheOldCopy(int scene)
    {
        var rt = GameSetup.CreateRuntime(RunOptions.Parse(new[] { "--headless" }), new MemoryPreferenceStore());
        rt.Log.Writer = null;
        var first = LoadAndWatch(rt, scene);
        // An empty list would let the test pass without checking anything.
        Assert.NotEmpty(first);
        LoadAndWatch(rt, scene);
        GC.Collect();
        // Objects with finalizers survive the first collection; once those have run, the second
        // can free them.
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var alive = first.Where(w => w.IsAlive).Select(w => ((SceneObject)w.Target!).Path).Take(5).ToList();
        Assert.True(alive.Count == 0, "still reachable after the reload: " + string.Join(", ", alive));
    }
}
