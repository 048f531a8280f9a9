using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Tiltstone.Platform.Animation;
using Tiltstone.Platform.Ui;

namespace Tiltstone.Platform.Content;

/// <summary>
/// What a built scene or copy must satisfy between its content and the code: objects behind a
/// reference carry the component the field requires, and the operations that buttons and animations
/// name exist. Each miss is a content fault at the line that made it.
/// </summary>
internal static class WiringChecks
{
    private static readonly NullabilityInfoContext Nullability = new();

    /// <summary>After a required object field (or list) got its value from <paramref name="v"/>.</summary>
    public static void Required(FieldInfo f, JNode v, object? value, string what)
    {
        if (f.GetCustomAttribute<RequiresAttribute>() is not { } req) return;
        if (value is SceneObject one) Has(one, req.Component, v, what);
        else if (value is System.Collections.IEnumerable list and not string)
        {
            int i = 0;
            foreach (var item in list)
            {
                if (item is SceneObject o) Has(o, req.Component, v.Items[i], $"{what}[{i}]");
                i++;
            }
        }
    }

    private static void Has(SceneObject obj, Type component, JNode at, string what)
    {
        if (obj.GetComponent(component) == null)
            throw at.Error($"'{obj.Name}' has no {component.Name}, which {what} needs");
    }

    /// <summary>
    /// Once the component is set up: its object carries what the class requires, and (in a whole scene)
    /// a required field not marked nullable has been given a value.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = KeptWhole.Reason)]
    public static void RequiredSet(Component comp, JNode node, string typeName, BuildContext ctx)
    {
        foreach (var req in comp.GetType().GetCustomAttributes<RequiresAttribute>(inherit: true))
            if (comp.Object.GetComponent(req.Component) == null)
                throw node.Error($"'{comp.Object.Name}' has no {req.Component.Name}, which its {typeName} needs");
        if (!ctx.WholeScene) return;
        foreach (var f in comp.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.GetCustomAttribute<RequiresAttribute>() is not { } req || f.GetValue(comp) != null) continue;
            if (Nullability.Create(f).WriteState == NullabilityState.Nullable) continue;
            ctx.Library.Report(node.Error($"{typeName} on '{comp.Object.Path}' needs \"{f.Name}\", an object with a {req.Component.Name}"));
        }
    }

    /// <summary>A name from a closed set: anything else is reported, listing the choices, and the build goes on.</summary>
    public static void OneOf(string name, IReadOnlyList<string> choices, JNode v, string what, ContentLibrary library)
    {
        if (choices.Contains(name)) return;
        string list = string.Join(", ", choices.Select(c => c == "" ? "\"\" (none)" : c));
        library.Report(v.Error($"{what}: unknown \"{name}\" (choose one of {list})"));
    }

    /// <summary>A button action from content: its component is found and its method bound now.</summary>
    public static void Bind(ButtonAction a, JNode v, ComponentRegistry registry)
    {
        var at = v["component"] ?? v;
        Type? type;
        if (a.target != null)
        {
            type = a.target.Components.Select(c => c.GetType()).FirstOrDefault(t => MethodBinding.TypeMatches(t, a.component));
            if (type == null) throw at.Error($"'{a.target.Name}' has no {a.component}, which the button action calls");
        }
        else if (a.targetTag != null)
            type = registry.Find(a.component) ?? throw at.Error($"no component type \"{a.component}\"");
        else throw v.Error("a button action needs a \"target\" or a \"targetTag\"");
        if (a.Bind(type) is not { } problem) return;
        bool methodFound = MethodBinding.Find(type, a.method, a.argument != null ? 1 : 0) != null;
        throw ((methodFound ? v["argument"] : v["method"]) ?? v).Error(problem);
    }

    /// <summary>An animation event from content: a component of its object and a method of it.</summary>
    public static void Bind(AnimEvent e, JNode v, SceneObject owner)
    {
        var type = owner.Components.Select(c => c.GetType()).FirstOrDefault(t => t.Name == e.component)
                   ?? throw (v["component"] ?? v).Error($"'{owner.Name}' has no {e.component}, which its animation event calls");
        if (e.Bind(type) is { } problem) throw (v["method"] ?? v).Error(problem);
    }
}
