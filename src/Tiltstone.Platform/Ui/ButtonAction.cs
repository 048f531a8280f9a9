using System.Reflection;

namespace Tiltstone.Platform.Ui;

/// <summary>One operation a button calls: a public method of a component on an object, with an optional argument.</summary>
public sealed class ButtonAction
{
    public SceneObject? target;
    /// <summary>
    /// Without a target: the first active object with this tag when the button is pressed, for an
    /// operation of an object that another template or scene brings (the sound manager).
    /// </summary>
    public string? targetTag;
    public string component = "";
    public string method = "";
    public string? argument;

    /// <summary>The component type and method once bound; the scene build binds content actions.</summary>
    internal Type? ComponentType { get; private set; }
    internal MethodInfo? Method { get; private set; }
    internal object? Argument { get; private set; }

    /// <summary>Binds the method on a component type; returns what is wrong, or null once bound.</summary>
    public string? Bind(Type componentType)
    {
        int arity = argument != null ? 1 : 0;
        var m = MethodBinding.Find(componentType, method, arity);
        if (m == null)
            return $"{componentType.Name} has no public method \"{method}\" taking {(arity == 0 ? "no argument" : "one argument")} (it has: {MethodBinding.Choices(componentType, arity)})";
        object? arg = null;
        if (arity == 1)
        {
            arg = MethodBinding.Argument(argument, m.GetParameters()[0].ParameterType, out var problem);
            if (problem != null) return $"{componentType.Name}.{method}: {problem}";
        }
        (ComponentType, Method, Argument) = (componentType, m, arg);
        return null;
    }

    public override string ToString() => $"{target?.Path ?? (targetTag != null ? "#" + targetTag : null)}:{component}.{method}({argument})";
}
