using System.Globalization;
using System.Numerics;
using System.Reflection;
using Tiltstone.Platform.Rendering;

namespace Tiltstone.Platform.Ui;

/// <summary>A button: pressing calls its actions while it is interactable.</summary>
public sealed class UiButton : Component
{
    public bool interactable = true;
    public List<ButtonAction> onClick = new();
    public Color normalColor = Color.Parse("#e8e0d0");
    public Color hoverColor = Color.Parse("#fff6e0");
    public Color pressedColor = Color.Parse("#b8aa90");
    public Color disabledColor = Color.Parse("#77736c");

    /// <summary>Pressed by the pointer, a key or a script. Does nothing when not interactable.</summary>
    public bool Press()
    {
        if (!interactable || !IsActiveAndEnabled) return false;
        Runtime.Events.Emit("button", Object.Name);
        foreach (var a in onClick.ToArray()) Invoke(a);
        return true;
    }

    private void Invoke(ButtonAction a)
    {
        var target = a.target ?? (a.targetTag != null ? Runtime.FindWithTag(a.targetTag) : null);
        if (target == null) { Runtime.Log.Warn($"button '{Object.Path}': action {a} has no target"); return; }
        var comp = target.Components.FirstOrDefault(c => TypeMatches(c.GetType(), a.component));
        if (comp == null) { Runtime.Log.Warn($"button '{Object.Path}': no {a.component} on '{target.Path}'"); return; }
        var method = FindMethod(comp.GetType(), a.method, a.argument != null);
        if (method == null) { Runtime.Log.Warn($"button '{Object.Path}': {a.component} has no public {a.method}"); return; }
        var ps = method.GetParameters();
        object?[] args = ps.Length == 0 ? Array.Empty<object>() : new[] { ConvertArgument(a.argument, ps[0].ParameterType) };
        var result = method.Invoke(comp, args);
        if (result is System.Collections.IEnumerator routine) comp.StartRoutine(routine);
    }

    private static bool TypeMatches(Type t, string name)
    {
        for (var x = t; x != null; x = x.BaseType) if (x.Name == name) return true;
        return false;
    }

    /// <summary>A public instance method of this name taking no argument, or one when an argument is given.</summary>
    public static MethodInfo? FindMethod(Type type, string name, bool withArgument) =>
        type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(m => m.Name == name && m.GetParameters().Length == (withArgument ? 1 : 0));

    private object? ConvertArgument(string? text, Type type)
    {
        text ??= "";
        if (type == typeof(string)) return text;
        if (type == typeof(int)) return int.Parse(text, CultureInfo.InvariantCulture);
        if (type == typeof(float)) return float.Parse(text, CultureInfo.InvariantCulture);
        if (type == typeof(bool)) return text == "true" || text == "1";
        if (type == typeof(SceneObject)) return Runtime.Find(text);
        throw new InvalidOperationException($"button '{Object.Path}': cannot pass '{text}' as {type.Name}");
    }
}
