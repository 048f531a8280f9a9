using Tiltstone.Platform;

namespace Tiltstone.Desktop;

public enum MsaaMode { Auto, On, Off }

/// <summary>How the desktop window runs. The command line fills these in.</summary>
public sealed class DesktopOptions
{
    /// <summary>Stop after this many frames (smoke tests, screenshots); null runs until the window closes.</summary>
    public int? Frames;
    /// <summary>After the last frame (see <see cref="Frames"/>), write a PNG of the window here.</summary>
    public string? ScreenshotPath;
    /// <summary>Frames per second at most; 0 or less leaves the rate to vsync alone.</summary>
    public int FrameCap = 60;
    public int Width = 1280;
    public int Height = 720;
    public bool Fullscreen;
    /// <summary>Start with the frame counter shown (F9 toggles it).</summary>
    public bool ShowFps;
    public bool VSync = true;
    /// <summary>4x multisampling: automatic turns it on for a real GPU and off for a software rasteriser.</summary>
    public MsaaMode Msaa = MsaaMode.Auto;
    /// <summary>Alike parts that hold still are drawn in batches; off draws each on its own (to compare pictures and draw counts).</summary>
    public bool MergeParts = true;
    /// <summary>Called after each drawn frame with the draw calls of lit shapes it took.</summary>
    public Action<int>? DrawCallsCounted;
    /// <summary>Measure this many frames uncapped and print frame time figures instead of playing.</summary>
    public int? BenchFrames;
    /// <summary>The frame benchmark keeps <see cref="FrameCap"/> instead of running uncapped.</summary>
    public bool BenchCapped;
    public string Title = "Tiltstone";
    /// <summary>
    /// Asked after each frame's update: false plays the frame without drawing or presenting it (the
    /// frame benchmark samples long routes this way). Null draws every frame.
    /// </summary>
    public Func<bool>? DrawThisFrame;
    /// <summary>Called at the end of every frame with its milliseconds, the bytes it allocated and whether it was drawn.</summary>
    public Action<double, long, bool>? FrameMeasured;
    /// <summary>
    /// Called before each frame's update with the frame's real time in seconds (input scripts, run
    /// limits); returning false ends the run.
    /// </summary>
    public Func<Runtime, float, bool>? BeforeUpdate;
    /// <summary>
    /// Game time every frame advances by, seconds, whatever the real frame took; null follows the real
    /// frame time. Scripts and recordings use the headless frame time, so that a window run and a
    /// headless run of the same inputs are the same run.
    /// </summary>
    public float? FixedFrameTime;
    /// <summary>True while something else (an input script) decides the accelerometer reading; the keys and stick then leave it alone.</summary>
    public Func<bool>? TiltTakenOver;
    /// <summary>Called after the devices have been read each frame, with what they fed the runtime.</summary>
    public Action<DeviceFrame>? Polled;
    /// <summary>
    /// Called as the window reaches each step of its start ("window", "audio", "first-frame", ...), for the
    /// start-up benchmark; "scene" comes from the thread that builds the runtime beside the window.
    /// </summary>
    public Action<string>? Milestone;
    /// <summary>Set once the background preparation of the sound has begun (after the first frame).</summary>
    public Action<Task<int>>? SoundPreparing;
    /// <summary>Called after each frame's update, before drawing.</summary>
    public Action<Runtime>? AfterUpdate;
    /// <summary>
    /// A content fault thrown by a frame (live reload: a new version of a scene that cannot start):
    /// true when it has been dealt with and the game goes on, false to let it end the game.
    /// </summary>
    public Func<Tiltstone.Platform.Content.ContentException, bool>? FrameFault;
    /// <summary>The content fault to show across the bottom of the window, if any (live reload).</summary>
    public Func<string?>? ContentFault;
}

/// <summary>What the devices fed the runtime in one frame, for recording.</summary>
/// <param name="Pressed">Game keys pressed this frame, in order.</param>
/// <param name="Pointers">Pointer events this frame, in render pixels.</param>
/// <param name="Leaning">A key or the stick asks the virtual device to lean.</param>
public readonly record struct DeviceFrame(IReadOnlyList<Tiltstone.Platform.Input.Key> Pressed, IReadOnlyList<Tiltstone.Platform.Ui.PointerEvent> Pointers, bool Leaning);
