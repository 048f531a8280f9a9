/*
 * Fills public fields from parsed content nodes through reflection. SetFields matches a node's
 * members to fields by name, Assign decides when each value is written, and Convert picks the
 * conversion from the field's type, recursing for list elements and going back to SetFields for
 * nested classes. Fields that refer to scene objects or components are queued on the shared
 * BuildContext and keep their earlier value until that work runs; other fields are written at
 * once. Faults are thrown at the node concerned with a path such as "Mover.stops[2]", built up as
 * the calls go deeper.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using Tiltstone.Platform.Animation;
using Tiltstone.Platform.Audio;
using Tiltstone.Platform.Rendering;
using Tiltstone.Platform.Ui;

namespace Tiltstone.Platform.Content;

/// <summary>
/// Sets public fields from content values: numbers, bools, strings, vectors ([x, y, z]), rotations
/// (Euler degrees), colours ("#rrggbb"), enums (by name, flags joined with '|'), lists and arrays,
/// nested plain classes (objects), and references to objects, components, templates and clips by name.
/// Object and component references are resolved once the whole scene or copy is built.
/// </summary>
[UnconditionalSuppressMessage("Trimming", "IL2067", Justification = KeptWhole.Reason)]
[UnconditionalSuppressMessage("Trimming", "IL2070", Justification = KeptWhole.Reason)]
[UnconditionalSuppressMessage("Trimming", "IL2075", Justification = KeptWhole.Reason)]
internal sealed class FieldBinder
{
    private readonly BuildContext ctx;

    public FieldBinder(BuildContext ctx) => this.ctx = ctx;

    /// <summary>
    /// Matches the exact case and finds inherited fields too; static and non-public fields give
    /// null.
    /// </summary>
    public static FieldInfo? PublicField(Type type, string name) =>
        type.GetField(name, BindingFlags.Public | BindingFlags.Instance);

    /// <summary>
    /// Members are applied in file order, and fields the node leaves out keep what the target
    /// already holds. The owner text is only used to name the setting in errors.
    /// </summary>
    public void SetFields(object target, JNode obj, ISet<string> skip, string owner)
    {
        var type = target.GetType();
        foreach (var (name, value) in obj.Members)
        {
            // Skipped keys are neither bound nor reported, so the caller has to read them itself.
            if (skip.Contains(name)) continue;
            var f = PublicField(type, name);
            if (f == null || f.IsInitOnly)
            {
                // Readonly fields count as missing above, so they are left out of the names
                // offered here as well.
                var names = type.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(x => !x.IsInitOnly).Select(x => x.Name);
                throw value.Error($"{owner} has no setting \"{name}\" (it has: {string.Join(", ", names)})");
            }
            Assign(target, f, value, $"{owner}.{name}");
        }
    }

    /// <summary>
    /// Writes one field, now or later. The null test comes before the deferral, so a forbidden null
    /// is reported while the file is being read and not when references are resolved.
    /// </summary>
    private void Assign(object target, FieldInfo f, JNode value, string what)
    {
        // A field the code declares never null (a dialogue, a list) would fail later, deep in a component.
        if (value.Kind == JKind.Null && !f.FieldType.IsValueType && new NullabilityInfoContext().Create(f).WriteState == NullabilityState.NotNull)
            throw value.Error($"{what} cannot be null");
        // The named object may stand further down the file, so both the lookup and the write have
        // to wait.
        if (IsDeferred(f.FieldType))
        {
            // The field's current value is read when this action runs, not when it is queued, so a
            // list put there in the meantime is the one that gets filled.
            ctx.Defer(() =>
            {
                var resolved = Convert(value, f.FieldType, what, f.GetValue(target));
                f.SetValue(target, resolved);
                WiringChecks.Required(f, value, resolved, what);
            });
            return;
        }
        var converted = Convert(value, f.FieldType, what, f.GetValue(target));
        f.SetValue(target, converted);
        // The pattern matches a single string only; a null or a list of strings passes by without
        // this check.
        if (converted is string name && f.GetCustomAttribute<OneOfAttribute>() is { } oneOf)
            WiringChecks.OneOf(name, oneOf.Choices(f.DeclaringType!), value, what, ctx.Library);
    }

    /// <summary>Whether values of this type name objects that may not be built yet.</summary>
    private static bool IsDeferred(Type t)
    {
        // Lists count through their element type, so a SceneObject[] waits just as a SceneObject
        // does. A nested class does not wait as a whole: its own fields pass through Assign and
        // are deferred one by one.
        if (t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t)) return true;
        var el = ElementType(t);
        return el != null && IsDeferred(el);
    }

    /// <summary>
    /// Gives int for both int[] and List&lt;int&gt;, and null for other types, which Convert then
    /// treats as single values.
    /// </summary>
    private static Type? ElementType(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    /// <param name="current">The field's value now: a list the object already holds is filled in place.</param>
    public object? Convert(JNode v, Type t, string what, object? current = null)
    {
        // A null for a value type goes on to the conversions below, where AsInt and its like
        // refuse it with the setting's name.
        if (v.Kind == JKind.Null && !t.IsValueType) return null;
        if (t == typeof(int)) return v.AsInt(what);
        if (t == typeof(float)) return v.AsFloat(what);
        if (t == typeof(double)) return (double)v.AsFloat(what);
        if (t == typeof(bool)) return v.AsBool(what);
        if (t == typeof(string)) return v.AsString(what);
        if (t == typeof(Vector2)) { var a = Floats(v, 2, what); return new Vector2(a[0], a[1]); }
        if (t == typeof(Vector3))
        {
            // One number stands for all three axes, so a scale of 2 becomes (2, 2, 2).
            if (v.Kind == JKind.Number) { float s = v.AsFloat(what); return new Vector3(s); }
            var a = Floats(v, 3, what); return new Vector3(a[0], a[1], a[2]);
        }
        if (t == typeof(Quaternion)) { var a = Floats(v, 3, what); return MathX.Euler(a[0], a[1], a[2]); }
        if (t == typeof(Color)) return ParseColor(v, what);
        if (t.IsEnum) return ParseEnum(v, t, what);
        if (t == typeof(SceneObject)) return ctx.ResolveObject(v, what);
        if (typeof(Component).IsAssignableFrom(t)) return ctx.ResolveComponent(v, t, what);
        if (t == typeof(ObjectTemplate)) return ctx.ResolveTemplate(v, what);
        if (t == typeof(AudioClip)) return ctx.ResolveClip(v, what);
        var el = ElementType(t);
        if (el != null)
        {
            if (v.Kind != JKind.Array) throw v.Error($"{what} must be a list, not {v.Describe()}");
            // ToList converts every element here, before the existing list is cleared, so a bad
            // element throws while that list still has its contents.
            var items = v.Items.Select((x, i) => Convert(x, el, $"{what}[{i}]")).ToList();
            if (t.IsArray)
            {
                // An array's length is fixed, so a new one is made each time, unlike a list.
                var arr = Array.CreateInstanceFromArrayType(t, items.Count);
                for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
                return arr;
            }
            // A list of the object's own (made by its constructor) is filled, not replaced: a natively compiled
            // build can make a list by reflection only where the compiler saw that list type made.
            var list = current is IList own && own.GetType() == t ? own : (IList)Activator.CreateInstance(t)!;
            // Content replaces the defaults and does not add to them: a list built as [1, 2] and
            // given [5] ends as [5].
            list.Clear();
            foreach (var x in items) list.Add(x);
            return list;
        }
        if (t.IsClass && t.GetConstructor(Type.EmptyTypes) != null && !typeof(Component).IsAssignableFrom(t))
        {
            if (v.Kind != JKind.Object) throw v.Error($"{what} must be an object, not {v.Describe()}");
            // A fresh instance is made even when the field holds one, so settings left out of the
            // object take the class's defaults, not the earlier values.
            var inst = Activator.CreateInstance(t)!;
            // Nothing is skipped here, so each key of a nested object must be a field of its
            // class.
            SetFields(inst, v, new HashSet<string>(), what);
            // Named operations are bound once their targets are resolved.
            if (inst is ButtonAction action) ctx.Check(() => WiringChecks.Bind(action, v, ctx.Library.Registry));
            else if (inst is AnimEvent animEvent && ctx.Current is { } owner) ctx.Check(() => WiringChecks.Bind(animEvent, v, owner));
            return inst;
        }
        throw v.Error($"{what}: values of type {t.Name} cannot be set from content");
    }

    /// <summary>
    /// The length must be exactly n: a missing number is a fault and is not filled with zero.
    /// </summary>
    public static float[] Floats(JNode v, int n, string what)
    {
        if (v.Kind != JKind.Array || v.Items.Count != n)
            throw v.Error($"{what} must be a list of {n} numbers, not {v.Describe()}");
        return v.Items.Select((x, i) => x.AsFloat($"{what}[{i}]")).ToArray();
    }

    public static Color ParseColor(JNode v, string what)
    {
        if (v.Kind == JKind.String)
            return Color.TryParse(v.Text!, out var c) ? c : throw v.Error($"{what}: \"{v.Text}\" is not a colour (#rrggbb or #rrggbbaa)");
        if (v.Kind == JKind.Array && v.Items.Count is 3 or 4)
        {
            var a = v.Items.Select((x, i) => x.AsFloat($"{what}[{i}]")).ToArray();
            // Three numbers give an opaque colour. The numbers are passed on as written, without
            // clamping.
            return new Color(a[0], a[1], a[2], a.Length == 4 ? a[3] : 1f);
        }
        throw v.Error($"{what} must be a colour (\"#rrggbb\" or [r, g, b]), not {v.Describe()}");
    }

    /// <summary>
    /// Takes "A|B" or ["A", "B"]; spaces round the bars and empty parts of the text form are
    /// dropped.
    /// </summary>
    private static object ParseEnum(JNode v, Type t, string what)
    {
        var names = v.Kind == JKind.Array
            ? v.Items.Select(x => x.AsString(what)).ToList()
            : v.AsString(what).Split('|', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).ToList();
        long bits = 0;
        foreach (var n in names)
        {
            // TryParse also reads numeric text, so IsDefined is needed to refuse a number that no
            // member has.
            if (!Enum.TryParse(t, n, ignoreCase: false, out var e) || !Enum.IsDefined(t, e!))
                throw v.Error($"{what}: \"{n}\" is not one of {string.Join(", ", Enum.GetNames(t))}");
            // Flags are gathered by OR: members worth 1 and 4 give 5.
            bits |= System.Convert.ToInt64(e);
        }
        // Turns the gathered long back into the enum's own underlying type, which SetValue on the
        // field needs.
        return Enum.ToObject(t, bits);
    }
}
