/*
 * Finds component classes by reflection and keys them by short class name, so that a reference
 * such as "Object:Type" in content can be resolved to a class through Find.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Tiltstone.Platform.Content;

/// <summary>Binds the component type names used in content files to component classes.</summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Type> types = new(StringComparer.Ordinal);

    /// <summary>A registry with every component class of the platform and of the given assemblies.</summary>
    public static ComponentRegistry For(params Assembly[] assemblies)
    {
        var reg = new ComponentRegistry();
        reg.AddAssembly(typeof(Component).Assembly);
        foreach (var a in assemblies) reg.AddAssembly(a);
        return reg;
    }

    /// <summary>
    /// Takes non-public classes too, but skips abstract ones and those without a public
    /// parameterless constructor; a skipped class raises no error here, and Find returns null for
    /// its name.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = KeptWhole.Reason)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = KeptWhole.Reason)]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = KeptWhole.Reason)]
    public void AddAssembly(Assembly assembly)
    {
        foreach (var t in assembly.GetTypes())
            if (!t.IsAbstract && typeof(Component).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
                Add(t);
    }

    public void Add(Type type)
    {
        // The key has no namespace, so A.Door and B.Door clash and throw, while adding the same
        // class twice is harmless.
        if (types.TryGetValue(type.Name, out var existing) && existing != type)
            throw new InvalidOperationException($"Two component classes are named {type.Name}: {existing.FullName} and {type.FullName}.");
        types[type.Name] = type;
    }

    /// <summary>
    /// Case matters: "door" does not find Door. Null lets the caller raise a fault at its own file
    /// and line.
    /// </summary>
    public Type? Find(string name) => types.TryGetValue(name, out var t) ? t : null;

    public IEnumerable<string> Names => types.Keys.OrderBy(n => n, StringComparer.Ordinal);
}
