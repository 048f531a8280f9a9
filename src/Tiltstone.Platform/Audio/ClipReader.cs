namespace Tiltstone.Platform.Audio;

/// <summary>Reads a clip's samples in play order, looping; see <see cref="AudioClip.OpenReader"/>.</summary>
public abstract class ClipReader : IDisposable
{
    private long position;

    protected ClipReader(int frames, int introFrames)
    {
        Frames = frames;
        IntroFrames = introFrames;
    }

    public int Frames { get; }
    public int IntroFrames { get; }
    /// <summary>Samples read so far.</summary>
    public long Position => position;

    /// <summary>Fills <paramref name="into"/>; with <paramref name="loop"/> false, stops at the end of the first pass and returns how many it wrote.</summary>
    public int Read(Span<float> into, bool loop)
    {
        int written = 0;
        while (written < into.Length && Frames > 0)
        {
            bool first = position < Frames;
            int at = (int)(position % Frames);
            if (!first && !loop) break;
            int count;
            if (first && at < IntroFrames)
            {
                count = Math.Min(into.Length - written, IntroFrames - at);
                ReadIntro(at, into.Slice(written, count));
            }
            else
            {
                count = Math.Min(into.Length - written, Frames - at);
                ReadLoop(at, into.Slice(written, count));
            }
            written += count;
            position += count;
        }
        return written;
    }

    protected abstract void ReadLoop(int at, Span<float> into);
    protected abstract void ReadIntro(int at, Span<float> into);

    public virtual void Dispose() => GC.SuppressFinalize(this);
}
