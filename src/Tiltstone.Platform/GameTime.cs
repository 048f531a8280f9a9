namespace Tiltstone.Platform;

/// <summary>
/// Game time of the runtime. All durations are seconds of game time: real frame time × time scale,
/// with one frame's real time capped at <see cref="MaxFrameTime"/>.
/// </summary>
public sealed class GameTime
{
    /// <summary>Default physics step length, seconds of game time.</summary>
    public const float DefaultStepLength = 0.01f;

    private float timeScale = 1f;
    private float stepLength = DefaultStepLength;

    /// <summary>Multiplier from real to game time; 0 pauses.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Physics step length in seconds of game time; 0 runs no physics steps.</summary>
    public float StepLength
    {
        get => stepLength;
        set => stepLength = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Cap on one frame's real time in seconds, so a stall does not make the game jump.</summary>
    public float MaxFrameTime { get; set; } = DefaultMaxFrameTime;

    /// <summary>The usual <see cref="MaxFrameTime"/>, seconds.</summary>
    public const float DefaultMaxFrameTime = 0.1f;

    /// <summary>Game time of the current frame, seconds.</summary>
    public float FrameTime { get; internal set; }

    /// <summary>Real time of the current frame (capped), seconds; ignores the time scale.</summary>
    public float UnscaledFrameTime { get; internal set; }

    /// <summary>Seconds of game time: the frame's game time in frame updates, the step length in physics steps.</summary>
    public float DeltaTime => InPhysicsStep ? stepLength : FrameTime;

    public bool InPhysicsStep { get; internal set; }

    /// <summary>Game time since the run began, seconds.</summary>
    public double Now { get; internal set; }

    /// <summary>Real time since the run began (capped per frame), seconds.</summary>
    public double RealTime { get; internal set; }

    /// <summary>Frames run so far; the first frame is number 1.</summary>
    public long FrameCount { get; internal set; }

    public long PhysicsSteps { get; internal set; }

    internal double Accumulator;
}
