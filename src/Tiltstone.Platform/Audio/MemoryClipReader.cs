/*
 * Serves samples from arrays in memory; a null intro counts as zero frames, so the base class
 * never asks for it.
 */
namespace Tiltstone.Platform.Audio;

internal sealed class MemoryClipReader(float[] samples, float[]? intro) : ClipReader(samples.Length, Math.Min(samples.Length, intro?.Length ?? 0))
{
    protected override void ReadLoop(int at, Span<float> into) => samples.AsSpan(at, into.Length).CopyTo(into);
    protected override void ReadIntro(int at, Span<float> into) => intro!.AsSpan(at, into.Length).CopyTo(into);
}
