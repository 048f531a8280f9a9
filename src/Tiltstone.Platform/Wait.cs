namespace Tiltstone.Platform;

/// <summary>What a timed routine may yield. Yielding null waits for the next frame.</summary>
public abstract class Wait
{
    /// <summary>Resumes once this many seconds of game time have passed.</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds);
    public static readonly Wait EndOfFrame = new EndOfFrameWait();
    public static readonly Wait NextFrame = new NextFrameWait();

    internal sealed class SecondsWait(float seconds) : Wait { public readonly float Duration = seconds; }
    internal sealed class EndOfFrameWait : Wait;
    internal sealed class NextFrameWait : Wait;
}
