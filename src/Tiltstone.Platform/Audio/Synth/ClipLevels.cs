namespace Tiltstone.Platform.Audio.Synth;

/// <summary>What a clip sounds like in numbers: level, loudness, DC, how fast it starts.</summary>
/// <param name="Peak">Largest absolute sample, 0..1.</param>
/// <param name="Loudness">K-weighted loudness of the loudest 100 ms, in LUFS: how loud a short effect is heard.</param>
/// <param name="Integrated">K-weighted loudness of the whole clip, LUFS: how loud a piece of music sits.</param>
/// <param name="Dc">Mean of the samples.</param>
/// <param name="Clipped">Samples at or beyond full scale.</param>
/// <param name="TransientMs">Milliseconds until the sound first comes within 20 dB of its peak.</param>
/// <param name="OnsetMs">Milliseconds until the sound first reaches -40 dBFS.</param>
public sealed record ClipLevels(double Seconds, double Peak, double Loudness, double Integrated, double Dc,
    int Clipped, double TransientMs, double OnsetMs)
{
    public static double Db(double linear) => linear <= 0 ? double.NegativeInfinity : 20 * Math.Log10(linear);
}
