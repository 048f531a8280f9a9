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
    /// <summary>
    /// One of a setting's options (the control modes, the languages): the option in force cannot be
    /// pressed, and reads as chosen rather than as unavailable.
    /// </summary>
    public bool choice;
    public Color selectedColor = Color.Parse("#ffd666");

    /// <summary>How the button should look now, given whether a pointer holds it and hovers over it.</summary>
    public ButtonLook LookFor(bool held, bool hovered) =>
        !interactable ? (choice ? ButtonLook.Selected : ButtonLook.Disabled)
        : held && hovered ? ButtonLook.Pressed
        : hovered ? ButtonLook.Hover
        : ButtonLook.Normal;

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
        // Content actions are bound when their scene is built; one made in code binds at its first press.
        if (a.ComponentType == null)
        {
            var type = target.Components.Select(c => c.GetType()).FirstOrDefault(t => MethodBinding.TypeMatches(t, a.component));
            if (type == null) { Runtime.Log.Warn($"button '{Object.Path}': no {a.component} on '{target.Path}'"); return; }
            if (a.Bind(type) is { } problem) { Runtime.Log.Warn($"button '{Object.Path}': {problem}"); return; }
        }
        var comp = target.Components.FirstOrDefault(c => a.ComponentType!.IsInstanceOfType(c));
        if (comp == null) { Runtime.Log.Warn($"button '{Object.Path}': no {a.component} on '{target.Path}'"); return; }
        var method = a.Method!;
        object?[] args = method.GetParameters() is [var p]
            ? [p.ParameterType == typeof(SceneObject) ? Runtime.Find((string)a.Argument!) : a.Argument]
            : [];
        var result = method.Invoke(comp, args);
        if (result is System.Collections.IEnumerator routine) comp.StartRoutine(routine);
    }
}
