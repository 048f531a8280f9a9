using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Tiltstone.Platform.Animation;

/// <summary>
/// Per-object animation state machine driven by named parameters. The first entry of
/// <see cref="states"/> is where it starts. Every late frame update it first takes the first transition
/// of the current state whose conditions hold (at most one per frame; transitions are instant, with no
/// blending), consuming the triggers that transition tested, then advances the state's clip by the frame's
/// game time (real time with <see cref="unscaledTime"/>), fires the events passed and poses the animated
/// objects by linear interpolation between keys. Setting a parameter the controller does not declare is
/// ignored. Objects it animates are marked as moving for the physics world, so their colliders follow.
/// </summary>
public sealed class AnimationController : Component
{
    public List<AnimParameter> parameters = new();
    public List<AnimState> states = new();
    /// <summary>Advance by real frame time, for interface animations that must run while the game is paused.</summary>
    public bool unscaledTime;

    /// <summary>Clip times are compared with this slack (seconds), so that frames of 0.01 s land on keys at round times.</summary>
    private const float Slack = 1e-5f;

    private readonly Dictionary<string, ParameterType> types = new();
    private readonly Dictionary<string, float> values = new();
    private AnimState? current;
    private float stateTime;
    private bool entered;
    private bool ready;

    /// <summary>The current state's name; empty without states.</summary>
    public string CurrentStateName { get { Prepare(); return current?.name ?? ""; } }

    /// <summary>Seconds of clip time played in the current state (speed applied).</summary>
    public float CurrentStateTime => stateTime;

    // ---------------------------------------------------------------- parameters

    public void SetBool(string name, bool value) => Set(name, ParameterType.Bool, value ? 1f : 0f);
    public bool GetBool(string name) => Get(name, ParameterType.Bool) != 0f;
    public void SetInteger(string name, int value) => Set(name, ParameterType.Int, value);
    public int GetInteger(string name) => (int)Get(name, ParameterType.Int);
    public void SetFloat(string name, float value) => Set(name, ParameterType.Float, value);
    public float GetFloat(string name) => Get(name, ParameterType.Float);
    public void SetTrigger(string name) => Set(name, ParameterType.Trigger, 1f);
    public void ResetTrigger(string name) => Set(name, ParameterType.Trigger, 0f);
    public bool IsTriggerSet(string name) => Get(name, ParameterType.Trigger) != 0f;
    public bool HasParameter(string name) { Prepare(); return types.ContainsKey(name); }

    private void Set(string name, ParameterType type, float value)
    {
        Prepare();
        if (types.TryGetValue(name, out var t) && t == type) values[name] = value;
    }

    private float Get(string name, ParameterType type)
    {
        Prepare();
        return types.TryGetValue(name, out var t) && t == type ? values[name] : 0f;
    }

    /// <summary>Reads the definition once, on first use (content sets the fields after construction).</summary>
    private void Prepare()
    {
        if (ready) return;
        ready = true;
        foreach (var p in parameters)
        {
            if (types.ContainsKey(p.name)) continue;
            types[p.name] = p.type;
            values[p.name] = p.type is ParameterType.Bool or ParameterType.Trigger ? (p.value != 0f ? 1f : 0f) : p.type == ParameterType.Int ? MathF.Round(p.value) : p.value;
        }
        current = states.Count > 0 ? states[0] : null;
        stateTime = 0f;
        entered = false;
    }

    // ---------------------------------------------------------------- running

    protected internal override void OnEnabled()
    {
        Prepare();
        foreach (var s in states)
            if (s.clip != null)
                foreach (var c in s.clip.curves)
                    if (Target(c.path) is { } target) Runtime.Physics.MarkMoving(target);
    }

    protected internal override void OnLateFrame()
    {
        Prepare();
        if (current == null) return;
        float dt = unscaledTime ? Time.UnscaledFrameTime : Time.FrameTime;
        TakeTransition();
        Advance(dt);
    }

    private void TakeTransition()
    {
        foreach (var t in current!.transitions)
        {
            if (t.exitTime && stateTime + Slack < Length(current)) continue;
            if (!t.conditions.TrueForAll(Holds)) continue;
            var next = states.Find(s => s.name == t.to);
            if (next == null)
            {
                Runtime.Log.Warn($"animation on '{Object.Path}': no state '{t.to}'");
                continue;
            }
            foreach (var c in t.conditions)
                if (types.TryGetValue(c.parameter, out var type) && type == ParameterType.Trigger) values[c.parameter] = 0f;
            current = next;
            stateTime = 0f;
            entered = false;
            return;
        }
    }

    private bool Holds(AnimCondition c)
    {
        if (!types.TryGetValue(c.parameter, out _)) return false;
        float v = values[c.parameter];
        return c.mode switch
        {
            ConditionMode.True => v != 0f,
            ConditionMode.False => v == 0f,
            ConditionMode.Equals => v == c.threshold,
            ConditionMode.NotEquals => v != c.threshold,
            ConditionMode.Greater => v > c.threshold,
            ConditionMode.Less => v < c.threshold,
            _ => false,
        };
    }

    private static float Length(AnimState s) => s.clip?.Duration ?? 0f;

    private void Advance(float dt)
    {
        var state = current!;
        var clip = state.clip;
        float length = Length(state);
        float before = stateTime;
        bool first = !entered;
        entered = true;
        float rate = float.IsFinite(state.speed) ? Math.Max(0f, state.speed) : 0f;
        stateTime += Math.Max(0f, dt) * rate;
        if (clip == null) return;

        if (clip.events.Count > 0) FireEvents(clip, length, before, stateTime, first, state.loop);
        // An event may have switched the state or removed the object.
        if (current != state || IsRemoved) return;
        float t = state.loop && length > Slack ? stateTime % length : Math.Min(stateTime, length);
        Pose(clip, t);
    }

    private void FireEvents(AnimClip clip, float length, float from, float to, bool includeStart, bool loop)
    {
        if (!loop || length <= Slack)
        {
            foreach (var e in clip.events)
                if ((e.time > from + Slack || (includeStart && e.time <= from + Slack)) && e.time <= to + Slack && e.time <= length + Slack) Call(e);
            return;
        }
        // Looping: walk the passes of the clip this frame covered, in order.
        int pass = (int)((from + Slack) / length);
        float start = from;
        bool inclusive = includeStart;
        while (true)
        {
            float passStart = pass * length, passEnd = passStart + length;
            foreach (var e in clip.events)
            {
                float at = passStart + e.time;
                if ((at > start + Slack || (inclusive && at >= start - Slack && at <= start + Slack)) && at <= to + Slack && at < passEnd - Slack) Call(e);
            }
            if (passEnd > to + Slack) break;
            pass++;
            start = passEnd;
            inclusive = true;
        }
    }

    private void Call(AnimEvent e)
    {
        var comp = Object.Components.FirstOrDefault(c => !c.IsRemoved && TypeMatches(c.GetType(), e.component));
        if (comp == null) { Runtime.Log.Warn($"animation event on '{Object.Path}': no {e.component}"); return; }
        var methods = comp.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance).Where(m => m.Name == e.method).ToList();
        var method = methods.FirstOrDefault(m => m.GetParameters() is [{ ParameterType: var p }] && p == typeof(int))
                     ?? methods.FirstOrDefault(m => m.GetParameters().Length == 0);
        if (method == null) { Runtime.Log.Warn($"animation event on '{Object.Path}': {e.component} has no public {e.method}"); return; }
        object?[] args = method.GetParameters().Length == 1 ? new object?[] { e.argument } : Array.Empty<object?>();
        if (method.Invoke(comp, args) is IEnumerator routine) comp.StartRoutine(routine);
    }

    private static bool TypeMatches(Type t, string name)
    {
        for (var x = t; x != null; x = x.BaseType) if (x.Name == name) return true;
        return false;
    }

    private SceneObject? Target(string path) => string.IsNullOrEmpty(path) ? Object : Object.FindChild(path);

    private void Pose(AnimClip clip, float t)
    {
        foreach (var curve in clip.curves)
        {
            if (curve.keys.Count == 0) continue;
            var target = Target(curve.path);
            if (target == null) continue;
            Vector3 v = Sample(curve.keys, t);
            switch (curve.property)
            {
                case AnimProperty.Position: target.LocalPosition = v; break;
                case AnimProperty.Rotation: target.LocalRotation = MathX.Euler(v); break;
                case AnimProperty.Scale: target.LocalScale = v; break;
            }
        }
    }

    /// <summary>Linear interpolation between the keys around <paramref name="t"/>; held before the first and after the last.</summary>
    private static Vector3 Sample(List<AnimKey> keys, float t)
    {
        if (t <= keys[0].time) return keys[0].value;
        for (int i = 1; i < keys.Count; i++)
        {
            var a = keys[i - 1];
            var b = keys[i];
            if (t <= b.time)
            {
                float span = b.time - a.time;
                return span <= 0f ? b.value : Vector3.Lerp(a.value, b.value, (t - a.time) / span);
            }
        }
        return keys[^1].value;
    }
}
