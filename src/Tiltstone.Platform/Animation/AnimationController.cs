namespace Tiltstone.Platform.Animation;

/// <summary>
/// Per-object animation state machine driven by named parameters. Placeholder surface: parameters only;
/// the animation work adds states, transitions, clips and events.
/// </summary>
public sealed class AnimationController : Component
{
    private readonly Dictionary<string, float> floats = new();
    private readonly Dictionary<string, int> ints = new();
    private readonly Dictionary<string, bool> bools = new();
    private readonly HashSet<string> triggers = new();

    public void SetBool(string name, bool value) => bools[name] = value;
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;
    public void SetInteger(string name, int value) => ints[name] = value;
    public int GetInteger(string name) => ints.TryGetValue(name, out var v) ? v : 0;
    public void SetFloat(string name, float value) => floats[name] = value;
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetTrigger(string name) => triggers.Add(name);
    public void ResetTrigger(string name) => triggers.Remove(name);
    public bool IsTriggerSet(string name) => triggers.Contains(name);
    public string CurrentStateName => "";
}
