using Tiltstone.Platform.Audio;
using Tiltstone.Platform.Audio.Synth;

namespace Tiltstone.Platform.Tests.Audio;

internal static class SynthTestKit
{
    public static Recipe One(string json) => Assert.Single(RecipeParser.Parse(json, "test.json"));

    public static AudioClip Render(string json) => Synth.Render(One(json));

    /// <summary>Upward zero crossings in [from, to) seconds: a plain tone's frequency times the span.</summary>
    public static int Crossings(AudioClip clip, double from, double to)
    {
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
        return s.Length == 0 ? 0 : Math.Sqrt(sum / s.Length);
    }

    /// <summary>
    /// The jump from the last sample back to the first, against the largest step near either end:
    /// a loop that is cut off shows a jump far bigger than anything around it.
    /// </summary>
    public static (double Seam, double Around) LoopSeam(float[] s, int window = 2000)
    {
        double around = 0;
        for (int i = 1; i < window; i++)
        {
            around = Math.Max(around, Math.Abs(s[i] - s[i - 1]));
            around = Math.Max(around, Math.Abs(s[^i] - s[^(i + 1)]));
        }
        return (Math.Abs(s[0] - s[^1]), around);
    }

    public static string ContentAudioDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content", "audio");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("content/audio not found above " + AppContext.BaseDirectory);
    }
}
