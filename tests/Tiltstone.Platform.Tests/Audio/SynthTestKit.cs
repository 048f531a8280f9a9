/*
 * Gives the synth tests short ways to parse and render a recipe, and ways to measure the result.
 * One feeds Render, and the clips it returns go to the measuring methods, some of which take a
 * clip and a span in seconds, others raw samples.
 */
using Tiltstone.Platform.Audio;
using Tiltstone.Platform.Audio.Synth;

namespace Tiltstone.Platform.Tests.Audio;

internal static class SynthTestKit
{
    /// <summary>
    /// Fails the calling test unless the JSON holds exactly one recipe.
    /// </summary>
    public static Recipe One(string json) => Assert.Single(RecipeParser.Parse(json, "test.json"));

    public static AudioClip Render(string json) => Synth.Render(One(json));

    /// <summary>Upward zero crossings in [from, to) seconds: a plain tone's frequency times the span.</summary>
    public static int Crossings(AudioClip clip, double from, double to)
    {
        // Seconds are cut down to whole sample indices, and the end is held to the clip's length,
        // so a span may reach past it.
        int a = (int)(from * clip.SampleRate), b = Math.Min(clip.Samples.Length, (int)(to * clip.SampleRate));
        int n = 0;
        for (int i = a + 1; i < b; i++)
            if (clip.Samples[i - 1] < 0 && clip.Samples[i] >= 0) n++;
        return n;
    }

    public static double Peak(AudioClip clip, double from, double to)
    {
        int a = (int)(from * clip.SampleRate), b = Math.Min(clip.Samples.Length, (int)(to * clip.SampleRate));
        double p = 0;
        for (int i = a; i < b; i++) p = Math.Max(p, Math.Abs(clip.Samples[i]));
        return p;
    }

    public static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (float x in s) sum += x * (double)x;
        // An empty span gives 0 rather than the NaN of 0 / 0.
        return s.Length == 0 ? 0 : Math.Sqrt(sum / s.Length);
    }

    /// <summary>
    /// The jump from the last sample back to the first, against the largest step near either end:
    /// a loop that is cut off shows a jump far bigger than anything around it.
    /// </summary>
    public static (double Seam, double Around) LoopSeam(float[] s, int window = 2000)
    {
        double around = 0;
        // Needs at least window samples, because the last turn reads s[^window].
        for (int i = 1; i < window; i++)
        {
            around = Math.Max(around, Math.Abs(s[i] - s[i - 1]));
            around = Math.Max(around, Math.Abs(s[^i] - s[^(i + 1)]));
        }
        return (Math.Abs(s[0] - s[^1]), around);
    }

    /// <summary>Magnitude spectrum in dB through a Blackman-Harris window (side lobes under -92 dB); the length must be a power of two.</summary>
    public static (double Hz, double Db)[] Spectrum(ReadOnlySpan<float> x, int sampleRate)
    {
        int n = x.Length;
        var re = new double[n];
        var im = new double[n];
        for (int i = 0; i < n; i++) 
        {
            // The window falls to 0.00006 at both ends and is about 1 in the middle, which keeps a
            // tone that does not fit whole cycles from smearing over the spectrum.
            double w = 2 * Math.PI * i / (n - 1);
            re[i] = x[i] * (0.35875 - 0.48829 * Math.Cos(w) + 0.14128 * Math.Cos(2 * w) - 0.01168 * Math.Cos(3 * w));
        }
        // Puts the input in bit-reversed order for the in-place FFT below. With n = 8, j runs 4,
        // 2, 6, 1, 5, 3, 7, so 1 swaps with 4 and 3 with 6; i < j stops a pair being swapped back.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            for (int i = 0; i < n; i += len)
                for (int k = 0; k < len / 2; k++)
                {
                    double wr = Math.Cos(ang * k), wi = Math.Sin(ang * k);
                    int a = i + k, b = i + k + len / 2;
                    double tr = re[b] * wr - im[b] * wi, ti = re[b] * wi + im[b] * wr;
                    // The b half is written first because it needs the old value of a.
                    re[b] = re[a] - tr; im[b] = im[a] - ti;
                    re[a] += tr; im[a] += ti;
                }
        }
        var bins = new (double, double)[n / 2];
        // Real input mirrors its upper half, so n / 2 bins suffice. The 1e-30 keeps an empty bin
        // at -300 dB instead of minus infinity.
        for (int k = 0; k < n / 2; k++)
            bins[k] = (k * (double)sampleRate / n, 10 * Math.Log10(re[k] * re[k] + im[k] * im[k] + 1e-30));
        return bins;
    }

    public static string ContentAudioDir()
    {
        // Climbs from the test binaries' folder, so the nearest content/audio above it wins.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content", "audio");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("content/audio not found above " + AppContext.BaseDirectory);
    }
}
