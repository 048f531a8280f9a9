using Tiltstone.Game.Hosting;
using Tiltstone.Platform.Storage;

namespace Tiltstone.Content.Tests;

/// <summary>
/// A frame of steady play allocates nothing: garbage made every frame turns into collections that
/// stall the window now and then. Things that change (a scene load, an event line, the clock's text
/// once a tenth of a second) may allocate; a frame where nothing changes may not.
/// </summary>
public class FrameAllocationTests
{
    private static string Content => GameSetup.FindContentDir();

    public static TheoryData<int> Scenes()
    {
        var data = new TheoryData<int>();
        foreach (var n in GameSetup.Library(Content).BuiltScenes) data.Add(n);
        return data;
    }

    /// <summary>
    /// Bytes each frame allocated on the game's thread: the menu left alone, a level played by its
    /// route to its exit (the route's own steering is not counted). The first two seconds fill caches and are left out.
    /// </summary>
    private static List<long> PerFrame(int scene, float seconds)
    {
        string route = Path.Combine(Content, "routes", $"{scene}.input");
        var o = RunOptions.Parse(new[] { "--headless", "--level", scene.ToString() });
        var rt = GameSetup.CreateRuntime(o, new MemoryPreferenceStore());
        rt.Log.Writer = null;
        using var script = scene > 0 ? new ScriptPlayer(HeadlessHost.LoadScript(route), rt) : null;
        rt.LoadSceneNow(scene);
        // Up to the exit: the load of the next scene is not steady play.
        bool left = false;
        rt.Events.Emitted += line => left |= line == "player-at-exit" || line.StartsWith("scene-loaded ", StringComparison.Ordinal);
        var bytes = new List<long>();
        double clock = 0;
        while (clock < seconds && !left)
        {
            if (script != null && script.Apply(clock) != ScriptPlayer.State.Running) break;
            long before = GC.GetAllocatedBytesForCurrentThread();
            rt.Frame(o.Dt);
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            if (clock >= 2) bytes.Add(made);
            clock += o.Dt;
        }
        return bytes;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void MostFrames_AllocateNothing_AndTheRestLittle(int scene)
    {
        var bytes = PerFrame(scene, 20);
        Assert.NotEmpty(bytes);
        var sorted = bytes.Order().ToArray();
        long median = sorted[sorted.Length / 2];
        // Most frames change nothing; what changes often (the clock's text ten times a second, a routine's
        // next wait) stays a trickle. The rarest frames (a dialogue, a copy made from a template) are left out.
        double usual = sorted.Take(sorted.Length * 98 / 100).Average();
        Assert.True(median == 0 && usual <= 256,
            $"scene {scene}: median {median} bytes a frame, mean {usual:0} over all but the 2 % largest, the largest {sorted[^1]}");
    }
}
