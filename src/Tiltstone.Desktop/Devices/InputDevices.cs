using System.Numerics;
using Raylib_cs;
using Tiltstone.Platform;
using Tiltstone.Platform.Input;
using Tiltstone.Platform.Ui;

namespace Tiltstone.Desktop.Devices;

/// <summary>
/// Feeds the runtime from the desktop's devices once a frame: the virtual accelerometer from keys and
/// stick, game keys, the mouse as pointer 0 and real touch points (where the screen has them) as
/// pointers 1 and up.
/// </summary>
internal sealed class InputDevices : IDisposable
{
    private static readonly (KeyboardKey Device, Key Game)[] Keys =
    {
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.W, Key.W), (KeyboardKey.A, Key.A),
        (KeyboardKey.S, Key.S), (KeyboardKey.D, Key.D), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace),
    };

    private static readonly (GamepadButton Device, Key Game)[] PadButtons =
    {
        (GamepadButton.RightFaceDown, Key.Enter), (GamepadButton.RightFaceRight, Key.Escape), (GamepadButton.MiddleRight, Key.Escape),
    };

    private readonly Runtime runtime;
    private readonly VirtualTilt tilt = new();
    private readonly PointerTracker touches = new();
    private readonly List<(int, Vector2)> touchNow = new();
    private readonly List<PointerEvent> events = new();
    private readonly List<Key> pressed = new();
    private Vector2 lastMouse = new(float.NaN);
    private bool mouseHeld;
    private bool fingers;
    private readonly HashSet<KeyboardKey> tapped = new();
    private readonly RawClicks? raw = RawClicks.Open();
    // Raw left-button presses and releases not yet matched by what raylib reported (see PollPointers).
    private int rawDowns, rawUps;

    public InputDevices(Runtime runtime) => this.runtime = runtime;

    public VirtualTilt Tilt => tilt;

    /// <summary>Whether the key went down since the last poll, however briefly it was held.</summary>
    public bool Tapped(KeyboardKey key) => tapped.Contains(key);

    public void Dispose() => raw?.Dispose();

    /// <summary>What the last poll fed the runtime.</summary>
    public DeviceFrame Last => new(pressed, events, leaning);

    private bool leaning;

    /// <param name="toRender">Window coordinates to render pixels (they differ on high-density screens).</param>
    /// <param name="tiltTakenOver">Something else sets the accelerometer reading this frame; the lean is followed but not written.</param>
    public void Poll(float dt, Vector2 toRender, bool tiltTakenOver = false)
    {
        pressed.Clear();
        var input = runtime.Input;

        // Keyboard and stick lean the virtual device; the stronger of the two wins on each axis.
        var keys = VirtualTilt.FromKeys(
            Raylib.IsKeyDown(KeyboardKey.Left) || Raylib.IsKeyDown(KeyboardKey.A),
            Raylib.IsKeyDown(KeyboardKey.Right) || Raylib.IsKeyDown(KeyboardKey.D),
            Raylib.IsKeyDown(KeyboardKey.Up) || Raylib.IsKeyDown(KeyboardKey.W),
            Raylib.IsKeyDown(KeyboardKey.Down) || Raylib.IsKeyDown(KeyboardKey.S));
        var stick = Vector2.Zero;
        bool pad = Raylib.IsGamepadAvailable(0);
        if (pad) stick = VirtualTilt.FromStick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        var target = new Vector2(Stronger(keys.X, stick.X), Stronger(keys.Y, stick.Y));
        tilt.Step(target, dt);
        leaning = target != Vector2.Zero;
        if (!tiltTakenOver) input.Acceleration = tilt.Reading;

        // Raylib's queue keeps every press, also a tap pressed and released between two frames, which
        // IsKeyPressed never sees (a slow frame, a quick finger, a test tool).
        tapped.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            tapped.Add((KeyboardKey)k);
            foreach (var (device, game) in Keys)
                if ((int)device == k) Press(game);
        }
        foreach (var (device, game) in Keys)
            if (!Raylib.IsKeyDown(device)) input.ReleaseKey(game);
        if (pad)
            foreach (var (device, game) in PadButtons)
            {
                if (Raylib.IsGamepadButtonPressed(0, device)) Press(game);
                else if (Raylib.IsGamepadButtonReleased(0, device)) input.ReleaseKey(game);
            }

        PollPointers(toRender);
    }

    /// <summary>
    /// Adds the server's raw presses and releases to the counts, less those raylib reports as well.
    /// Clicks elsewhere on the screen are not the game's: counting starts afresh off the window.
    /// </summary>
    private void CountRawClicks()
    {
        if (raw == null) return;
        var (downs, ups) = raw.Drain();
        if (!Raylib.IsCursorOnScreen() || Math.Max(rawDowns, rawUps) > 4) { rawDowns = rawUps = 0; return; }
        rawDowns += downs;
        rawUps += ups;
    }

    private void Press(Key key)
    {
        runtime.Input.PressKey(key);
        pressed.Add(key);
    }

    private static float Stronger(float a, float b) => MathF.Abs(a) >= MathF.Abs(b) ? a : b;

    private void PollPointers(Vector2 toRender)
    {
        var ui = runtime.Ui;
        events.Clear();
        var mouse = Raylib.GetMousePosition() * toRender;

        // Screens with touch report fingers here (the desktop GLFW build never does: there a touch
        // screen acts as a mouse). Fingers often arrive as a mouse as well; while any finger is down
        // the mouse is ignored so that one tap never counts twice.
        int count = Raylib.GetTouchPointCount();
        if (count > 0 || fingers)
        {
            touchNow.Clear();
            for (int i = 0; i < count; i++)
                touchNow.Add((Raylib.GetTouchPointId(i) + 1, Raylib.GetTouchPosition(i) * toRender));
            touches.Update(touchNow, events);
            fingers = count > 0;
            if (mouseHeld) { mouseHeld = false; events.Add(new PointerEvent(PointerPhase.Up, 0, mouse)); }
        }
        else
        {
            CountRawClicks();
            if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            {
                mouseHeld = true;
                rawDowns--;
                events.Add(new PointerEvent(PointerPhase.Down, 0, mouse));
            }
            else if (mouse != lastMouse && !float.IsNaN(lastMouse.X))
                events.Add(new PointerEvent(PointerPhase.Move, 0, mouse));
            if (mouseHeld && !Raylib.IsMouseButtonDown(MouseButton.Left))
            {
                mouseHeld = false;
                rawUps--;
                events.Add(new PointerEvent(PointerPhase.Up, 0, mouse));
            }
            // Clicks the server reported and raylib never saw: pressed and released between two
            // frames. They happened where the pointer is, as it cannot move during such a click.
            while (!mouseHeld && rawDowns > 0 && rawUps > 0)
            {
                rawDowns--;
                rawUps--;
                events.Add(new PointerEvent(PointerPhase.Down, 0, mouse));
                events.Add(new PointerEvent(PointerPhase.Up, 0, mouse));
            }
        }
        lastMouse = mouse;

        foreach (var e in events) ui.Enqueue(e);
    }
}
