using System.Numerics;

namespace Tiltstone.Platform.Animation;

/// <summary>Builds the small controllers that most props use, in code.</summary>
public static class Animations
{
    /// <summary>
    /// A two-position toggle on a bool: state <paramref name="offState"/> holds the object at
    /// <paramref name="path"/> (empty: the controller's own object) at <paramref name="offPosition"/>;
    /// setting the bool moves it to <paramref name="onPosition"/> over <paramref name="duration"/> seconds
    /// in state <paramref name="onState"/>; clearing it moves it back in state <paramref name="backState"/>
    /// (by default <paramref name="offState"/> + "-back"), which ends in <paramref name="offState"/>.
    /// </summary>
    public static AnimationController Toggle(SceneObject obj, string parameter, string offState, string onState,
        string path, Vector3 offPosition, Vector3 onPosition, float duration, string? backState = null)
    {
        var anim = obj.AddComponent<AnimationController>();
        string back = backState ?? offState + "-back";
        anim.parameters.Add(new AnimParameter { name = parameter, type = ParameterType.Bool });
        anim.states.Add(new AnimState
        {
            name = offState,
            clip = Move(offState, path, offPosition, offPosition, 0f),
            transitions = { When(onState, parameter, ConditionMode.True) },
        });
        anim.states.Add(new AnimState
        {
            name = onState,
            clip = Move(onState, path, offPosition, onPosition, duration),
            transitions = { When(back, parameter, ConditionMode.False) },
        });
        anim.states.Add(new AnimState
        {
            name = back,
            clip = Move(back, path, onPosition, offPosition, duration),
            transitions = { When(onState, parameter, ConditionMode.True), new AnimTransition { to = offState, exitTime = true } },
        });
        return anim;
    }

    /// <summary>A door: bool "open" moves the child at <paramref name="path"/> by <paramref name="offset"/> (local units) over <paramref name="duration"/> seconds; states "closed", "open", "closing".</summary>
    public static AnimationController Door(SceneObject obj, string path, Vector3 offset, float duration, string parameter = "open")
    {
        var moved = string.IsNullOrEmpty(path) ? obj : obj.FindChild(path) ?? throw new ArgumentException($"'{obj.Path}' has no child '{path}'.", nameof(path));
        return Toggle(obj, parameter, "closed", "open", path, moved.LocalPosition, moved.LocalPosition + offset, duration, "closing");
    }

    /// <summary>A clip moving one object in a straight line from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static AnimClip Move(string name, string path, Vector3 from, Vector3 to, float duration) => new()
    {
        name = name,
        length = duration,
        curves =
        {
            new AnimCurve
            {
                path = path,
                property = AnimProperty.Position,
                keys = { new AnimKey { time = 0f, value = from }, new AnimKey { time = Math.Max(duration, 0f), value = to } },
            },
        },
    };

    public static AnimTransition When(string to, string parameter, ConditionMode mode, float threshold = 0f) => new()
    {
        to = to,
        conditions = { new AnimCondition { parameter = parameter, mode = mode, threshold = threshold } },
    };
}
