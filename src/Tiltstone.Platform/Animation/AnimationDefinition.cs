using System.Numerics;

namespace Tiltstone.Platform.Animation;

public enum ParameterType { Bool, Int, Float, Trigger }

/// <summary>A named controller parameter and its starting value.</summary>
public sealed class AnimParameter
{
    public string name = "";
    public ParameterType type;
    /// <summary>Starting value: bools and triggers are set when it is not 0.</summary>
    public float value;
}

/// <summary>
/// How a condition tests its parameter: <c>True</c> / <c>False</c> for bools (<c>True</c> also for a set
/// trigger, which the transition then consumes); <c>Equals</c>, <c>NotEquals</c>, <c>Greater</c>, <c>Less</c>
/// against <see cref="AnimCondition.threshold"/> for ints and floats.
/// </summary>
public enum ConditionMode { True, False, Equals, NotEquals, Greater, Less }

public sealed class AnimCondition
{
    public string parameter = "";
    public ConditionMode mode;
    public float threshold;
}

/// <summary>A switch to another state, taken at once when all its conditions hold.</summary>
public sealed class AnimTransition
{
    public string to = "";
    public List<AnimCondition> conditions = new();
    /// <summary>Waits until the state's clip has played to its end (once, for a looping clip).</summary>
    public bool exitTime;
}

public sealed class AnimState
{
    public string name = "";
    public AnimClip? clip;
    public bool loop;
    /// <summary>Playback rate; 1 plays the clip in its own seconds.</summary>
    public float speed = 1f;
    public List<AnimTransition> transitions = new();
}

public enum AnimProperty { Position, Rotation, Scale }

/// <summary>One keyframe: a local position, local rotation (Euler degrees) or local scale at a clip time in seconds.</summary>
public sealed class AnimKey
{
    public float time;
    public Vector3 value;
}

/// <summary>Keys of one property of the object itself (empty path) or of a descendant named by a path such as "Panel" or "Hinge/Panel".</summary>
public sealed class AnimCurve
{
    public string path = "";
    public AnimProperty property;
    public List<AnimKey> keys = new();
}

/// <summary>Calls a public method of a component on the controller's object when the clip passes <see cref="time"/>.</summary>
public sealed class AnimEvent
{
    public float time;
    /// <summary>Type name of the component (its class or a base class).</summary>
    public string component = "";
    /// <summary>Public method taking one int, or none.</summary>
    public string method = "";
    public int argument;
}

public sealed class AnimClip
{
    public string name = "";
    /// <summary>Seconds; 0 or less means the time of the last key.</summary>
    public float length;
    public List<AnimCurve> curves = new();
    public List<AnimEvent> events = new();

    /// <summary>The clip's length in seconds.</summary>
    public float Duration
    {
        get
        {
            if (length > 0f) return length;
            float end = 0f;
            foreach (var c in curves) foreach (var k in c.keys) end = Math.Max(end, k.time);
            foreach (var e in events) end = Math.Max(end, e.time);
            return end;
        }
    }
}
