using System.Numerics;

namespace Tiltstone.Platform.Ui;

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

    /// <summary>Whether a pointer is down on this button now.</summary>
    public bool IsHeld(UiButton button)
    {
        foreach (var d in downs.Values) if (d.Button == button) return true;
        return false;
    }

    /// <summary>Whether any pointer is down on a button.</summary>
    public bool AnyHeld
    {
        get
        {
            foreach (var d in downs.Values) if (d.Button != null) return true;
            return false;
        }
    }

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
    public IEnumerable<UiRect> DrawOrder()
    {
        var order = new List<UiRect>();
        CollectDrawOrder(order);
        return order;
    }

    /// <summary>
    /// <see cref="DrawOrder"/> into a list the caller keeps. The painter and the hit test run every
    /// frame, so this walk allocates nothing.
    /// </summary>
    public void CollectDrawOrder(List<UiRect> into)
    {
        into.Clear();
        var roots = runtime.Roots;
        canvases.Clear();
        for (int i = 0; i < roots.Count; i++) canvases.Add((roots[i].GetComponent<UiRect>()?.sortOrder ?? 0, i));
        canvases.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index));
        foreach (var (_, index) in canvases) Collect(roots[index], into);

        static void Collect(SceneObject o, List<UiRect> into)
        {
            if (!o.ActiveInHierarchy) return;
            if (o.GetComponent<UiRect>() is { Enabled: true } r) into.Add(r);
            var children = o.Children;
            for (int i = 0; i < children.Count; i++) Collect(children[i], into);
        }
    }

    private readonly List<(int Order, int Index)> canvases = new();
    private readonly List<UiRect> hitScratch = new();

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
        CollectDrawOrder(hitScratch);
        return Reachable(button, hitScratch);
    }

    private static bool Reachable(UiButton button, List<UiRect> order)
    {
        if (!button.interactable || !button.IsActiveAndEnabled) return false;
        var rect = button.Object.GetComponent<UiRect>();
        if (rect == null) return false;
        return HitTest(rect.ScreenRect.Center, order)?.GetComponentInParent<UiButton>() == button;
    }

    /// <summary>The buttons a press could reach now, in reading order: top to bottom, then left to right.</summary>
    public List<UiButton> ReachableButtons()
    {
        var found = new List<UiButton>();
        // One walk of the scene for all the buttons: on a large board each walk passes thousands of blocks.
        var order = new List<UiRect>();
        CollectDrawOrder(order);
        foreach (var r in order)
            if (r.Object.GetComponent<UiButton>() is { } b && !found.Contains(b) && Reachable(b, order)) found.Add(b);
        // Rows are a quarter of a typical button's height apart, so a row of buttons reads as one line.
        return found.OrderBy(b => MathF.Round(b.Object.GetComponent<UiRect>()!.ScreenRect.Center.Y / (16f * Scale)))
                    .ThenBy(b => b.Object.GetComponent<UiRect>()!.ScreenRect.Center.X).ToList();
    }

    /// <summary>The topmost active element that receives touches at a screen position.</summary>
    public SceneObject? HitTest(Vector2 p)
    {
        CollectDrawOrder(hitScratch);
        return HitTest(p, hitScratch);
    }

    private static SceneObject? HitTest(Vector2 p, List<UiRect> order)
    {
        SceneObject? hit = null;
        foreach (var r in order)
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
