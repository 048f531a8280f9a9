using System.Numerics;

namespace Tiltstone.Platform.Animation;

/// <summary>
/// The per-object animation state machine: named parameters, states that play clips, and transitions on
/// parameter conditions. It advances after the frame updates by the frame's game time (real time when
/// <see cref="unscaledTime"/> is set, for interface animations that must run while the game is paused).
/// A trigger stays set until a transition uses it. Setting a parameter the controller does not have is ignored.
/// </summary>
public sealed class AnimationController : Component
{
    public List<AnimParameter> parameters = new();
    public List<AnimState> states = new();
    public List<AnimClip> clips = new();
    /// <summary>Transitions tried from every state, before the state's own.</summary>
    public List<AnimTransition> anyState = new();
    /// <summary>The first state; the first listed when empty.</summary>
    public string entry = "";
    public bool unscaledTime;

    private readonly Dictionary<string, float> values = new();
    private readonly Dictionary<string, ParameterKind> kinds = new();
    private AnimState? current;
    private float stateTime;
    private bool started;
    private bool declared;

    public string CurrentStateName => EnsureStarted()?.name ?? "";

    /// <summary>Seconds spent in the current state.</summary>
    public float StateTime => stateTime;

    protected internal override void OnCreate()
    {
        DeclareParameters();
        // What the clips move carries its colliders along, so the physics world must follow it every step.
        foreach (var path in clips.SelectMany(c => c.tracks).Select(t => t.path).Distinct())
        {
            var target = path == "" ? Object : Object.FindChild(path);
            if (target != null) Runtime.Physics.MarkMoving(target);
        }
    }

    /// <summary>Takes the declared parameters on first use, so values set before creation are kept.</summary>
    private void DeclareParameters()
    {
        if (declared) return;
        declared = true;
        foreach (var p in parameters)
        {
            kinds[p.name] = p.kind;
            values[p.name] = p.kind == ParameterKind.Trigger ? 0 : p.value;
        }
    }

    private AnimState? EnsureStarted()
    {
        if (!started)
        {
            started = true;
            current = states.FirstOrDefault(s => s.name == entry) ?? states.FirstOrDefault();
            stateTime = 0;
            if (Object != null) Sample();
        }
        return current;
    }

    private void Set(string name, ParameterKind kind, float v)
    {
        DeclareParameters();
        if (kinds.TryGetValue(name, out var k) && k == kind) values[name] = v;
    }

    private float Get(string name)
    {
        DeclareParameters();
        return values.TryGetValue(name, out var v) ? v : 0f;
    }

    public void SetBool(string name, bool value) => Set(name, ParameterKind.Bool, value ? 1 : 0);
    public bool GetBool(string name) => Get(name) != 0;
    public void SetInteger(string name, int value) => Set(name, ParameterKind.Int, value);
    public int GetInteger(string name) => (int)Get(name);
    public void SetFloat(string name, float value) => Set(name, ParameterKind.Float, value);
    public float GetFloat(string name) => Get(name);
    public void SetTrigger(string name) => Set(name, ParameterKind.Trigger, 1);
    public void ResetTrigger(string name) => Set(name, ParameterKind.Trigger, 0);
    public bool IsTriggerSet(string name) => Get(name) != 0 && kinds.TryGetValue(name, out var k) && k == ParameterKind.Trigger;

    protected internal override void OnLateFrame()
    {
        var state = EnsureStarted();
        if (state == null) return;
        float dt = unscaledTime ? Time.UnscaledFrameTime : Time.FrameTime;
        var clip = ClipOf(state);
        float before = stateTime;
        stateTime += dt * state.speed;
        if (clip != null) FireEvents(clip, before, stateTime);
        Sample();
        // One transition a frame at most, so a chain of states shows each of its poses.
        // Any-state transitions into the current state would restart it every frame: skip them.
        if (FirstReady(state) is { } t) Enter(t);
    }

    /// <summary>The transition to take this frame, if any; a plain loop, as it runs every frame.</summary>
    private AnimTransition? FirstReady(AnimState state)
    {
        foreach (var x in anyState) if (x.to != state.name && Ready(x, state)) return x;
        foreach (var x in state.transitions) if (Ready(x, state)) return x;
        return null;
    }

    private bool Ready(AnimTransition t, AnimState state)
    {
        if (t.exitTime)
        {
            var clip = ClipOf(state);
            if (clip != null && stateTime < clip.Length) return false;
        }
        foreach (var c in t.conditions)
        {
            float v = Get(c.parameter);
            bool ok = c.mode switch
            {
                ConditionMode.If => v != 0,
                ConditionMode.IfNot => v == 0,
                ConditionMode.Equals => v == c.threshold,
                ConditionMode.NotEqual => v != c.threshold,
                ConditionMode.Greater => v > c.threshold,
                ConditionMode.Less => v < c.threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Enter(AnimTransition t)
    {
        foreach (var c in t.conditions)
            if (kinds.TryGetValue(c.parameter, out var k) && k == ParameterKind.Trigger) values[c.parameter] = 0;
        var next = states.FirstOrDefault(s => s.name == t.to);
        if (next == null) { Runtime.Log.WarnOnce($"animation on '{Object.Path}': no state named '{t.to}'"); return; }
        current = next;
        stateTime = 0;
        var clip = ClipOf(next);
        if (clip != null) FireEvents(clip, -1f, 0f);
        Sample();
    }

    private AnimClip? ClipOf(AnimState s)
    {
        if (s.clip == "") return null;
        foreach (var c in clips) if (c.name == s.clip) return c;
        return null;
    }

    private float LocalTime(AnimClip clip, float t)
    {
        float len = clip.Length;
        if (len <= 0) return 0;
        return clip.loop ? t % len : Math.Min(t, len);
    }

    private void Sample()
    {
        if (current == null) return;
        var clip = ClipOf(current);
        if (clip == null) return;
        float t = LocalTime(clip, stateTime);
        foreach (var track in clip.tracks)
        {
            if (track.keys.Count == 0) continue;
            var target = track.path == "" ? Object : Object.FindChild(track.path);
            if (target == null) { Runtime.Log.WarnOnce($"animation on '{Object.Path}': no child '{track.path}'"); continue; }
            Vector3 v = Evaluate(track.keys, t);
            switch (track.property)
            {
                case "position": target.LocalPosition = v; break;
                case "rotation": target.LocalRotation = MathX.Euler(v); break;
                case "scale": target.LocalScale = v; break;
                default: Runtime.Log.WarnOnce($"animation on '{Object.Path}': unknown property '{track.property}'"); break;
            }
        }
    }

    /// <summary>Linear between keys; held before the first and after the last.</summary>
    public static Vector3 Evaluate(List<AnimKey> keys, float t)
    {
        if (t <= keys[0].time) return keys[0].value;
        for (int i = 1; i < keys.Count; i++)
        {
            if (t <= keys[i].time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                float f = b.time > a.time ? (t - a.time) / (b.time - a.time) : 1f;
                return Vector3.Lerp(a.value, b.value, f);
            }
        }
        return keys[^1].value;
    }

    private void FireEvents(AnimClip clip, float from, float to)
    {
        if (clip.events.Count == 0) return;
        float len = clip.Length;
        foreach (var e in clip.events)
        {
            bool crossed;
            if (clip.loop && len > 0)
            {
                // Count each pass over the event's time within (from, to].
                double passesTo = Math.Floor((to - e.time) / len), passesFrom = Math.Floor((from - e.time) / len);
                crossed = to >= e.time && passesTo > passesFrom;
            }
            else crossed = from < e.time && e.time <= to;
            if (crossed) Call(e);
        }
    }

    private void Call(AnimEvent e)
    {
        // Content events are bound when their scene is built; one made in code binds at its first call.
        if (e.ComponentType == null)
        {
            var type = Object.Components.Select(c => c.GetType()).FirstOrDefault(t => t.Name == e.component);
            if (type == null || e.Bind(type) != null)
            {
                Runtime.Log.WarnOnce($"animation on '{Object.Path}': no {e.component}.{e.method} to call");
                return;
            }
        }
        var comp = Object.Components.FirstOrDefault(c => c.GetType() == e.ComponentType);
        if (comp == null)
        {
            Runtime.Log.WarnOnce($"animation on '{Object.Path}': no {e.component} to call {e.method} on");
            return;
        }
        e.Method!.Invoke(comp, e.Method.GetParameters().Length == 1 ? [e.argument] : []);
    }
}
