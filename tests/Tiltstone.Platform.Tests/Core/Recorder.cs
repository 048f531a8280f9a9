/*
 * Supplies components and a runtime builder for tests. Fixture.Runtime registers build callbacks
 * as scenes 0 and 1 without loading one, so a test must load a scene before it uses the objects.
 * Obj hangs a labelled Recorder on a new object, and Frames drives the hooks that write to the
 * shared log.
 */
using System.Collections;

namespace Tiltstone.Platform.Tests.Core;

/// <summary>Records every lifecycle hook into a shared list as "name:hook".</summary>
public sealed class Recorder : Component
{
    /// <summary>
    /// Static, so all recorders write one sequence across objects; while it is null nothing is
    /// recorded, but the callbacks still run.
    /// </summary>
    public static List<string>? Log { get; set; }
    public string label = "";
    public Action<Recorder>? onCreate, onStart, onFrame;

    private void Add(string what) => Log?.Add($"{label}:{what}");
    protected internal override void OnCreate() { Add("create"); onCreate?.Invoke(this); }
    protected internal override void OnEnabled() => Add("enable");
    protected internal override void OnSceneStart() { Add("start"); onStart?.Invoke(this); }
    protected internal override void OnPhysicsStep() => Add("step");
    protected internal override void OnFrame() { Add("frame"); onFrame?.Invoke(this); }
    protected internal override void OnDisabled() => Add("disable");
    protected internal override void OnRemoved() => Add("remove");
}

/// <summary>Runs routines handed to it and records what they reach.</summary>
public sealed class RoutineHost : Component
{
    public readonly List<string> Reached = new();

    public IEnumerator WaitSeconds(float s, string tag)
    {
        // Two decimals hide the rounding error of summed frame times, so three frames of 0.1 read
        // as 0.30.
        Reached.Add($"{tag}:begin@{Time.Now:0.00}");
        yield return Wait.Seconds(s);
        Reached.Add($"{tag}:end@{Time.Now:0.00}");
    }
}

internal static class Fixture
{
    public const float Frame = 0.1f;

    public static Runtime Runtime(Action<Runtime> build, Action<Runtime>? second = null)
    {
        var scenes = new CodeScenes().Add(0, "Zero", build);
        if (second != null) scenes.Add(1, "One", second);
        var rt = new Runtime(scenes);
        rt.Log.Writer = null;
        return rt;
    }

    public static SceneObject Obj(this Runtime rt, string name, SceneObject? parent = null, string label = "", List<string>? _ = null)
    {
        var o = rt.CreateObject(name, parent);
        // The label is set before the component is added, so a hook run while adding already has
        // it.
        o.AddComponent(new Recorder { label = label == "" ? name : label });
        return o;
    }

    public static void Frames(this Runtime rt, int n, float dt = Frame)
    {
        for (int i = 0; i < n; i++) rt.Frame(dt);
    }
}
