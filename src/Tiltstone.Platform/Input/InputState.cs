using System.Numerics;

namespace Tiltstone.Platform.Input;

/// <summary>
/// Device input as the game sees it: the accelerometer reading (units of standard gravity in the
/// device's axes; flat, face up, reads (0, 0, -1)), keys, and the system language. Hosts write it.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> down = new();
    private readonly HashSet<Key> pressedThisFrame = new();
    // Presses in the order they came; the same key twice before a frame counts once in that frame and
    // again in the next, so quick taps are never merged, whatever the frame rate.
    private readonly List<Key> pressedQueue = new();

    public Vector3 Acceleration { get; set; } = new(0, 0, -1);

    /// <summary>The device's language, as an English name ("English", "French", "Spanish", "German", ...).</summary>
    public string SystemLanguage { get; set; } = "English";

    /// <summary>A key went down; it counts as pressed during the next frame.</summary>
    public void PressKey(Key key) { pressedQueue.Add(key); down.Add(key); }
    public void ReleaseKey(Key key) => down.Remove(key);

    public bool IsDown(Key key) => down.Contains(key);

    /// <summary>The key went down since the last frame.</summary>
    public bool WasPressed(Key key) => pressedThisFrame.Contains(key);

    /// <summary>Takes the key press so that no other component acts on it in this frame.</summary>
    public bool ConsumePress(Key key) => pressedThisFrame.Remove(key);

    internal void BeginFrame()
    {
        pressedThisFrame.Clear();
        int kept = 0;
        for (int i = 0; i < pressedQueue.Count; i++)
            if (!pressedThisFrame.Add(pressedQueue[i])) pressedQueue[kept++] = pressedQueue[i];
        pressedQueue.RemoveRange(kept, pressedQueue.Count - kept);
    }
}
