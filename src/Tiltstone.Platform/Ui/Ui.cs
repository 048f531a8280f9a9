using System.Globalization;
using System.Numerics;
using System.Reflection;
using Tiltstone.Platform.Rendering;

namespace Tiltstone.Platform.Ui;

public enum PointerPhase { Down, Move, Up }

/// <summary>A pointer event: pointer (finger) id and screen position in pixels, origin top left.</summary>
public readonly record struct PointerEvent(PointerPhase Phase, int PointerId, Vector2 Position);

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }

/// <summary>A screen rectangle in pixels.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
}

/// <summary>
/// A rectangle of the interface, anchored to its parent's rectangle (or the screen): anchors are
/// fractions 0..1 of the parent (origin top left), offsets are pixels at the reference resolution.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 anchorMin = Vector2.Zero;
    public Vector2 anchorMax = Vector2.One;
    public Vector2 offsetMin = Vector2.Zero;
    public Vector2 offsetMax = Vector2.Zero;
    /// <summary>
    /// On a root object (a canvas): canvases with a higher order are drawn over lower ones and take
    /// touches first, whatever order the scenes brought them in. Ignored below the root.
    /// </summary>
    public int sortOrder;

    /// <summary>The rectangle on a screen of the UI system's current size.</summary>
    public ScreenRect ScreenRect => Runtime.Ui.RectOf(this);
}

/// <summary>A picture or plain panel. Receives touches unless told not to.</summary>
public sealed class UiImage : Component
{
    public Color color = Color.White;
    /// <summary>Name of a picture the renderer knows ("" for a plain rectangle, "circle", "rounded", "icon-…").</summary>
    public string picture = "";
    public bool receivesTouches = true;
}

/// <summary>A text label. Sizes are pixels at the reference resolution.</summary>
public class UiText : Component
{
    public string text = "";
    public Color color = Color.White;
    public float fontSize = 28f;
    /// <summary>left, center or right.</summary>
    public string align = "center";
    public bool bold;
}

/// <summary>A text label with simple markup: &lt;b&gt;…&lt;/b&gt; and &lt;color=#rrggbb&gt;…&lt;/color&gt;.</summary>
public sealed class UiStyledText : UiText
{
    public Color outline = Color.Clear;
}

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

    public override string ToString() => $"{target?.Path ?? (targetTag != null ? "#" + targetTag : null)}:{component}.{method}({argument})";
}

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

/// <summary>
/// The interface's event system: lays out rectangles for the screen size and routes pointer events to
/// the topmost element that receives touches (an enabled image with receivesTouches), then to the
/// nearest handler on it or its parents. Drags and releases go to whatever took the pointer down.
/// A button is clicked when the pointer goes up over the same button it went down on.
/// </summary>
public sealed class UiSystem
{
    public const float ReferenceWidth = 1280f, ReferenceHeight = 720f;

    private readonly Runtime runtime;
    private readonly Queue<PointerEvent> queue = new();
    private readonly Dictionary<int, (SceneObject? Hit, UiButton? Button)> downs = new();

    internal UiSystem(Runtime runtime) => this.runtime = runtime;

    public float ScreenWidth { get; set; } = ReferenceWidth;
    public float ScreenHeight { get; set; } = ReferenceHeight;

    /// <summary>Pixels per reference pixel.</summary>
    public float Scale => Math.Min(ScreenWidth / ReferenceWidth, ScreenHeight / ReferenceHeight);

    /// <summary>Last known pointer position, for hover looks.</summary>
    public Vector2? Hover { get; set; }

    /// <summary>Pointers currently held down over a button, for pressed looks.</summary>
    public IEnumerable<UiButton> HeldButtons => downs.Values.Select(d => d.Button).OfType<UiButton>();

    public void Enqueue(PointerEvent e) => queue.Enqueue(e);

    public ScreenRect RectOf(UiRect r)
    {
        ScreenRect parent = new(0, 0, ScreenWidth, ScreenHeight);
        var pr = r.Object.Parent?.GetComponentInParent<UiRect>();
        if (pr != null) parent = RectOf(pr);
        float s = Scale;
        float x0 = parent.X + r.anchorMin.X * parent.Width + r.offsetMin.X * s;
        float y0 = parent.Y + r.anchorMin.Y * parent.Height + r.offsetMin.Y * s;
        float x1 = parent.X + r.anchorMax.X * parent.Width + r.offsetMax.X * s;
        float y1 = parent.Y + r.anchorMax.Y * parent.Height + r.offsetMax.Y * s;
        // An element's scale grows or shrinks it about its centre (the fade circle's wipe animates it).
        var sc = r.Object.LocalScale;
        float w = Math.Max(0, x1 - x0) * sc.X, h = Math.Max(0, y1 - y0) * sc.Y;
        return new ScreenRect((x0 + x1) / 2 - w / 2, (y0 + y1) / 2 - h / 2, w, h);
    }

    /// <summary>
    /// Interface elements in drawing order (later ones on top): canvases by their sort order, in
    /// scene order among equals, and within a canvas its elements depth first.
    /// </summary>
    public IEnumerable<UiRect> DrawOrder() =>
        runtime.Roots.ToArray()
            .Select((root, index) => (root, index))
            .OrderBy(x => x.root.GetComponent<UiRect>()?.sortOrder ?? 0).ThenBy(x => x.index)
            .SelectMany(x => ActiveTree(x.root))
            .Select(o => o.GetComponent<UiRect>()).OfType<UiRect>().Where(r => r.Enabled);

    private static IEnumerable<SceneObject> ActiveTree(SceneObject o)
    {
        if (!o.ActiveInHierarchy) yield break;
        yield return o;
        foreach (var ch in o.Children.ToArray())
            foreach (var d in ActiveTree(ch))
                yield return d;
    }

    private UiButton? focus;

    /// <summary>
    /// The button that keys act on, highlighted by the painter. Reads as none once that button can no
    /// longer be pressed by the pointer (hidden, not interactable, or covered by a panel or the blocker).
    /// </summary>
    public UiButton? Focus
    {
        get => focus != null && Reachable(focus) ? focus : null;
        set => focus = value;
    }

    /// <summary>Whether a press at the button's centre would reach it: active, interactable and not covered.</summary>
    public bool Reachable(UiButton button)
    {
        if (!button.interactable || !button.IsActiveAndEnabled) return false;
        var rect = button.Object.GetComponent<UiRect>();
        if (rect == null) return false;
        return HitTest(rect.ScreenRect.Center)?.GetComponentInParent<UiButton>() == button;
    }

    /// <summary>The buttons a press could reach now, in reading order: top to bottom, then left to right.</summary>
    public List<UiButton> ReachableButtons()
    {
        var found = new List<UiButton>();
        foreach (var r in DrawOrder())
            if (r.Object.GetComponent<UiButton>() is { } b && !found.Contains(b) && Reachable(b)) found.Add(b);
        // Rows are a quarter of a typical button's height apart, so a row of buttons reads as one line.
        return found.OrderBy(b => MathF.Round(b.Object.GetComponent<UiRect>()!.ScreenRect.Center.Y / (16f * Scale)))
                    .ThenBy(b => b.Object.GetComponent<UiRect>()!.ScreenRect.Center.X).ToList();
    }

    /// <summary>The topmost active element that receives touches at a screen position.</summary>
    public SceneObject? HitTest(Vector2 p)
    {
        SceneObject? hit = null;
        foreach (var r in DrawOrder())
        {
            var img = r.Object.GetComponent<UiImage>();
            if (img == null || !img.Enabled || !img.receivesTouches) continue;
            if (r.ScreenRect.Contains(p)) hit = r.Object;
        }
        return hit;
    }

    internal void DispatchPointerEvents()
    {
        while (queue.Count > 0) Dispatch(queue.Dequeue());
    }

    private void Dispatch(PointerEvent e)
    {
        Hover = e.Position;
        switch (e.Phase)
        {
            case PointerPhase.Down:
            {
                var hit = HitTest(e.Position);
                var button = hit?.GetComponentInParent<UiButton>();
                downs[e.PointerId] = (hit, button);
                Handler<IPointerDownHandler>(hit)?.OnPointerDown(e);
                break;
            }
            case PointerPhase.Move:
                if (downs.TryGetValue(e.PointerId, out var d)) Handler<IDragHandler>(d.Hit)?.OnDrag(e);
                break;
            case PointerPhase.Up:
                if (downs.Remove(e.PointerId, out var down))
                {
                    Handler<IPointerUpHandler>(down.Hit)?.OnPointerUp(e);
                    if (down.Button != null && HitTest(e.Position)?.GetComponentInParent<UiButton>() == down.Button)
                        down.Button.Press();
                }
                break;
        }
    }

    private static T? Handler<T>(SceneObject? hit) where T : class
    {
        for (var o = hit; o != null; o = o.Parent)
            foreach (var c in o.Components)
                if (c is T t && c.IsActiveAndEnabled) return t;
        return null;
    }

    /// <summary>Presses the first active button on an object with this name; false when there is none or it is not interactable.</summary>
    public bool PressButton(string objectName)
    {
        // Scripts press between frames, possibly before a scene just loaded has started.
        runtime.StartPending();
        foreach (var o in runtime.ActiveObjects())
            if (o.Name == objectName && o.GetComponent<UiButton>() is { } b)
                return b.Press();
        return false;
    }
}
