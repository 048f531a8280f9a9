namespace Tiltstone.Platform.Audio.Synth;

/// <summary>
/// Measures clips the way the ear hears them: loudness with the K-weighting of broadcast loudness meters
/// (a high shelf for the head and a high-pass below 40 Hz), over windows short enough for blips.
/// </summary>
public static class ClipMeter
{
    /// <summary>Window of the short-term loudness, seconds: about what the ear integrates over.</summary>
    public const double Window = 0.1;

    public static ClipLevels Measure(ReadOnlySpan<float> samples, int sampleRate, int channels = 1)
    {
        int frames = samples.Length / Math.Max(1, channels);
        double peak = 0, sum = 0;
        int clipped = 0;
        foreach (float s in samples)
        {
            double a = Math.Abs(s);
            if (a > peak) peak = a;
            if (a >= 0.9999) clipped++;
            sum += s;
        }
        var weighted = KWeightedPower(samples, sampleRate, channels);
        double integrated = Lufs(weighted.Sum() / Math.Max(1, frames));

        // Loudest window, hopping a tenth of a window; a clip shorter than the window counts silence after it.
        int win = Math.Max(1, (int)(Window * sampleRate)), hop = Math.Max(1, win / 10);
        var prefix = new double[frames + 1];
        for (int i = 0; i < frames; i++) prefix[i + 1] = prefix[i] + weighted[i];
        double loudest = 0;
        for (int start = 0; start == 0 || start + win <= frames; start += hop)
        {
            double e = prefix[Math.Min(frames, start + win)] - prefix[start];
            loudest = Math.Max(loudest, e / win);
        }

        double transient = -1, onset = -1;
        for (int i = 0; i < frames && (transient < 0 || onset < 0); i++)
        {
            double a = 0;
            for (int c = 0; c < channels; c++) a = Math.Max(a, Math.Abs(samples[i * channels + c]));
            if (onset < 0 && a >= 0.01) onset = i * 1000.0 / sampleRate;
            if (transient < 0 && a >= peak * 0.1) transient = i * 1000.0 / sampleRate;
        }
        return new ClipLevels(frames / (double)sampleRate, peak, Lufs(loudest), integrated,
            samples.Length == 0 ? 0 : sum / samples.Length, clipped, transient, onset);
    }

    private static double Lufs(double meanSquare) => meanSquare <= 0 ? double.NegativeInfinity : -0.691 + 10 * Math.Log10(meanSquare);

    /// <summary>Per frame, the K-weighted power summed over channels.</summary>
    private static double[] KWeightedPower(ReadOnlySpan<float> samples, int rate, int channels)
    {
        int frames = samples.Length / Math.Max(1, channels);
        var power = new double[frames];
        // The two stages of the broadcast loudness filter, worked out for this sample rate.
        double k = Math.Tan(Math.PI * 1681.974450955533 / rate), q = 0.7071752369554196;
        double vh = Math.Pow(10, 3.999843853973347 / 20), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        var shelf = new Biquad((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
            2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        k = Math.Tan(Math.PI * 38.13547087602444 / rate);
        q = 0.5003270373238773;
        a0 = 1 + k / q + k * k;
        var high = new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        for (int c = 0; c < channels; c++)
        {
            var s1 = shelf;
            var s2 = high;
            for (int i = 0; i < frames; i++)
            {
                double y = s2.Next(s1.Next(samples[i * channels + c]));
                power[i] += y * y;
            }
        }
        return power;
    }

    private struct Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        private double x1, x2, y1, y2;

        public double Next(double x)
        {
            double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            return y;
        }
    }
}
