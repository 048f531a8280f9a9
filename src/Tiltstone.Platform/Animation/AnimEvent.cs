using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Tiltstone.Platform.Animation;

/// <summary>Calls a public method of a component on the object when the clip passes a time.</summary>
public sealed class AnimEvent
{
    public float time;
    public string component = "";
    public string method = "";
    public int argument;

    /// <summary>The component type and method once bound; the scene build binds content events.</summary>
    internal Type? ComponentType { get; private set; }
    internal MethodInfo? Method { get; private set; }

    /// <summary>Binds the method, taking the argument or none, on a component type; returns what is wrong, or null once bound.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = KeptWhole.Reason)]
    public string? Bind(Type componentType)
    {
        var m = componentType.GetMethod(method, BindingFlags.Public | BindingFlags.Instance, [typeof(int)])
                ?? componentType.GetMethod(method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        if (m == null)
            return $"{componentType.Name} has no public method \"{method}\" taking an int or nothing (it has: {MethodBinding.Choices(componentType, 0)})";
        (ComponentType, Method) = (componentType, m);
        return null;
    }
}
