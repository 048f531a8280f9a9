using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Tiltstone.Platform;

/// <summary>Which of the per-step and per-frame hooks a component class overrides, found once per class.</summary>
internal static class ComponentHooks
{
    public enum Hook { PhysicsStep, Frame, LateFrame }

    private static readonly string[] MethodNames = { nameof(Component.OnPhysicsStep), nameof(Component.OnFrame), nameof(Component.OnLateFrame) };

    // Runtimes in tests run side by side, so the table is shared safely.
    private static readonly ConcurrentDictionary<Type, bool[]> Table = new();

    public static bool Overrides(Type type, Hook hook) => Table.GetOrAdd(type, Find)[(int)hook];

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = KeptWhole.Reason)]
    private static bool[] Find(Type type)
    {
        var found = new bool[MethodNames.Length];
        for (int i = 0; i < MethodNames.Length; i++)
        {
            var method = type.GetMethod(MethodNames[i], BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            found[i] = method != null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component);
        }
        return found;
    }

    /// <summary>The components, in their order, whose class overrides the hook.</summary>
    public static Component[] Having(Component[] components, Hook hook)
    {
        int n = 0;
        foreach (var c in components) if (Overrides(c.GetType(), hook)) n++;
        var having = new Component[n];
        n = 0;
        foreach (var c in components) if (Overrides(c.GetType(), hook)) having[n++] = c;
        return having;
    }
}
