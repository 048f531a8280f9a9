using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;

namespace Tiltstone.Platform;

/// <summary>
/// Operations that content names by component and method (button actions, animation events), bound to
/// the method once, when the scene is built, so a misspelt name is a content fault and a press costs no search.
/// </summary>
public static class MethodBinding
{
    /// <summary>Whether a component of type <paramref name="t"/> answers to <paramref name="name"/>: its own class or a base class.</summary>
    public static bool TypeMatches(Type t, string name)
    {
        for (var x = t; x != null; x = x.BaseType) if (x.Name == name) return true;
        return false;
    }

    /// <summary>A public instance method of this name with this many parameters.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = KeptWhole.Reason)]
    public static MethodInfo? Find(Type type, string name, int parameters) =>
        type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(m => m.Name == name && m.GetParameters().Length == parameters);

    /// <summary>The public operations a content file may name on a component type, for a fault's list of choices.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = KeptWhole.Reason)]
    public static string Choices(Type type, int parameters)
    {
        var names = type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => !m.IsSpecialName && m.DeclaringType != typeof(object) && m.DeclaringType != typeof(Component)
                        && m.GetParameters().Length == parameters)
            .Select(m => m.Name).Distinct().Order(StringComparer.Ordinal).ToList();
        return names.Count == 0 ? "none" : string.Join(", ", names);
    }

    /// <summary>
    /// Converts a content argument for a parameter now; a scene object argument stays a name, looked up
    /// when called (it may belong to a scene loaded later). Null with <paramref name="problem"/> when it cannot.
    /// </summary>
    public static object? Argument(string? text, Type type, out string? problem)
    {
        problem = null;
        text ??= "";
        if (type == typeof(string) || type == typeof(SceneObject)) return text;
        if (type == typeof(int) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)) return i;
        if (type == typeof(float) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f)) return f;
        if (type == typeof(bool) && text is "true" or "false" or "1" or "0") return text is "true" or "1";
        string? want = type == typeof(int) ? "a whole number" : type == typeof(float) ? "a number" : type == typeof(bool) ? "true or false" : null;
        problem = want != null ? $"\"{text}\" is not {want}" : $"an argument of type {type.Name} cannot be given in content";
        return null;
    }
}
