using System.Numerics;
using Tiltstone.Platform;
using Tiltstone.Platform.Rendering;
using Tiltstone.Platform.Ui;

namespace Tiltstone.Game.Level;

/// <summary>
/// Places the level's camera so the whole board is in view, whatever the window's shape: it keeps the
/// camera's angle and moves it along and across its view until the board's bounds fill the screen
/// between margins. The top margin leaves the heads-up display and the buttons clear of the board.
/// While one of the elements named in <see cref="asideWhile"/> is on screen (the dialogue box, the play
/// buttons before play) the board stands aside, clear of every element in <see cref="clearOf"/>; in
/// play it is centred and as large as fits. Between the two the camera glides for
/// <see cref="glideSeconds"/> of real time, so the move is the same at any frame rate and goes on
/// while the game is paused (an ending dialogue). Only the camera's position changes: the board, its
/// tilt and the physics never see it. Frames anew when the scene starts, on its first frame (once the
/// interface is there) and whenever the window changes shape.
/// </summary>
public sealed class CameraFraming : Component
{
    /// <summary>Name of the board whose bounds are framed; every level names its board "Environment".</summary>
    public string board = "Environment";
    /// <summary>Free screen edges, as fractions of the screen's height (top, bottom) and width (sides).</summary>
    public float topMargin = 0.15f;
    public float bottomMargin = 0.05f;
    public float sideMargin = 0.04f;
    /// <summary>Extra room around the board's bounds, world units: the board tilts, and its far edge rises when it does.</summary>
    public float slack = 0.6f;
    /// <summary>
    /// Interface elements, by name or by the end of their path ("TouchPad/Hint"), that the board stays
    /// beside while it stands aside: one in the right half of the screen takes the screen from its left
    /// edge rightwards, one in the left half from its right edge leftwards, a side margin apart. Measured
    /// shown or not, so the aside framing does not change as they come and go.
    /// </summary>
    public string[] clearOf = [];
    /// <summary>
    /// Interface elements, named as in <see cref="clearOf"/>, whose showing makes the board stand aside;
    /// with none named it always stands aside.
    /// </summary>
    public string[] asideWhile = [];
    /// <summary>Length of the glide between the two framings, seconds of real time.</summary>
    public float glideSeconds = 0.5f;

    private Camera camera = null!;
    private float framedAspect;
    private bool framedOnce;
    private bool enabledFraming = true;
    private Vector3 boundsMin, boundsMax;
    private Vector3 centredAt, asideAt;
    private float aside;
    private SceneObject[] asideObjects = [];

    public (Vector3 Min, Vector3 Max) Bounds => (boundsMin, boundsMax);
    /// <summary>How far the camera stands aside: 0 centred on the board, 1 clear of the interface's elements.</summary>
    public float Aside => aside;
    /// <summary>True while an element of <see cref="asideWhile"/> is on screen: the framing the camera heads for.</summary>
    public bool WantsAside
    {
        get
        {
            if (asideWhile.Length == 0) return true;
            // A loop, not a query: asked every frame, and a frame allocates nothing.
            foreach (var o in asideObjects) if (o.ActiveInHierarchy) return true;
            return false;
        }
    }

    protected override void OnSceneStart()
    {
        camera = GetComponent<Camera>()!;
        var boardObject = FindObject(board);
        if (boardObject == null) { Runtime.Log.WarnOnce($"'{Object.Path}': no board \"{board}\" to frame"); enabledFraming = false; return; }
        // The board at rest: measured before the first tilt, so its bounds do not move with it.
        (boundsMin, boundsMax) = Measure(boardObject);
        Frame();
    }

    protected override void OnLateFrame()
    {
        if (!enabledFraming) return;
        bool reframe = !framedOnce || MathF.Abs(Aspect - framedAspect) > 1e-3f;
        if (!framedOnce)
        {
            // The interface is there now. The scene opens under its fade, so the first framing is taken
            // as it is, without a glide.
            framedOnce = true;
            asideObjects = Matching(asideWhile).ToArray();
            aside = WantsAside ? 1f : 0f;
        }
        else
        {
            float target = WantsAside ? 1f : 0f;
            if (aside == target && !reframe) return;
            float step = glideSeconds > 0 ? Time.UnscaledFrameTime / glideSeconds : 1f;
            aside = target > aside ? Math.Min(target, aside + step) : Math.Max(target, aside - step);
        }
        if (reframe) Frame();
        else Place();
    }

    private float Aspect => Runtime.Ui.ScreenHeight > 0 ? Runtime.Ui.ScreenWidth / Runtime.Ui.ScreenHeight : 16f / 9f;

    private IEnumerable<SceneObject> Matching(string[] names) =>
        names.Length == 0 ? [] : Runtime.AllObjects().Where(o => names.Any(n => o.Name == n || o.Path.EndsWith("/" + n, StringComparison.Ordinal)));

    /// <summary>World bounds of every mesh on or under an object.</summary>
    public static (Vector3 Min, Vector3 Max) Measure(SceneObject root)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var mesh in root.GetComponentsInChildren<MeshShape>())
        {
            var o = mesh.Object;
            var half = mesh.size * o.LossyScale * 0.5f;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
                var p = o.Position + Vector3.Transform(corner + mesh.offset * o.LossyScale, o.Rotation);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        if (min.X > max.X) return (root.Position, root.Position);
        return (min, max);
    }

    /// <summary>Narrows the board's window (normalised units) to the side of each <see cref="clearOf"/> element.</summary>
    private (float Left, float Right) KeepClear(float left, float right)
    {
        float width = Runtime.Ui.ScreenWidth;
        if (clearOf.Length == 0 || width <= 0) return (left, right);
        var (allLeft, allRight) = (left, right);
        foreach (var o in Matching(clearOf))
        {
            if (o.GetComponent<UiRect>() is not { } rect) continue;
            var r = rect.ScreenRect;
            if (r.Width <= 0) continue;
            if (r.Center.X > width / 2) right = Math.Min(right, 2f * r.X / width - 1f - 2f * sideMargin);
            else left = Math.Max(left, 2f * (r.X + r.Width) / width - 1f + 2f * sideMargin);
        }
        // A window too narrow to leave the board a fair share: better partly covered than a speck.
        return right - left < 0.25f * (allRight - allLeft) ? (allLeft, allRight) : (left, right);
    }

    /// <summary>Works out both framings for the window's shape and puts the camera where the glide is.</summary>
    public void Frame()
    {
        framedAspect = Aspect;
        float left = -1f + 2f * sideMargin, right = 1f - 2f * sideMargin;
        centredAt = Fit(left, right);
        var (asideLeft, asideRight) = KeepClear(left, right);
        asideAt = Fit(asideLeft, asideRight);
        Place();
    }

    private void Place()
    {
        // Eased at both ends: the board sets off and settles gently.
        float s = aside * aside * (3f - 2f * aside);
        camera.Object.Position = Vector3.Lerp(centredAt, asideAt, s);
    }

    /// <summary>
    /// Where the camera stands for the bounds to fit between the given sides (normalised device units)
    /// and the top and bottom margins; its rotation stays as the content set it.
    /// </summary>
    private Vector3 Fit(float left, float rightEdge)
    {
        float aspect = framedAspect;
        var lo = boundsMin - new Vector3(slack, 0, slack);
        var hi = boundsMax + new Vector3(slack, slack * 0.5f, slack);
        var corners = new Vector3[8];
        for (int i = 0; i < 8; i++)
            corners[i] = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);

        var obj = camera.Object;
        var forward = obj.Forward;
        var up = obj.Up;
        var right = Vector3.Cross(forward, up);
        float tanV = MathF.Tan(camera.fieldOfView * MathF.PI / 360f);
        float tanH = tanV * aspect;
        // The window the board may use, in normalised device units (−1..1; y up).
        float bottom = -1f + 2f * bottomMargin, top = 1f - 2f * topMargin;

        var center = (lo + hi) / 2f;
        var pos = center - forward * Vector3.Distance(lo, hi) * 1.5f;
        // A few rounds of "centre it, then scale it": each round moves the camera across its view to centre
        // the projected bounds in the window, and along it to make them just fill the window.
        for (int round = 0; round < 24; round++)
        {
            float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue, depth = 0;
            foreach (var c in corners)
            {
                var d = c - pos;
                float z = Math.Max(0.1f, Vector3.Dot(d, forward));
                float x = Vector3.Dot(d, right) / (z * tanH), y = Vector3.Dot(d, up) / (z * tanV);
                x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
                depth += z / 8f;
            }
            float shiftX = (x0 + x1) / 2f - (left + rightEdge) / 2f;
            float shiftY = (y0 + y1) / 2f - (bottom + top) / 2f;
            float fill = Math.Max((x1 - x0) / (rightEdge - left), (y1 - y0) / (top - bottom));
            pos += right * shiftX * depth * tanH + up * shiftY * depth * tanV;
            pos -= forward * (fill - 1f) * depth;
        }
        return pos;
    }
}
