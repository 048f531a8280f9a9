namespace Tiltstone.Platform.Audio.Synth;

/// <summary>Renders recipes to clips. The same recipe gives the same samples on every run and machine.</summary>
public static class Synth
{
    /// <summary>Mono at 22.05 kHz: plenty for these sounds and half the memory of CD rate.</summary>
    public const int SampleRate = 22050;

    public static AudioClip Render(Recipe recipe) => recipe switch
    {
        SoundRecipe s => new AudioClip(s.Name, RenderSound(s), SampleRate),
        MusicRecipe m => new AudioClip(m.Name, RenderMusic(m), SampleRate),
        _ => throw new ArgumentException($"unknown recipe type {recipe.GetType().Name}", nameof(recipe)),
    };

    private static float[] RenderSound(SoundRecipe r)
    {
        uint seed = Hash(r.Name);
        var jitter = new Rng(seed);
        var plays = new List<(Voice Voice, double Start, double Ratio, double Gain)>();
        foreach (var v in r.Voices)
        {
            var rep = v.Repeat;
            int count = rep?.Count ?? 1;
            for (int k = 0; k < count; k++)
            {
                double start = v.Start, ratio = 1, gain = 1;
                if (rep != null)
                {
                    start = Math.Max(0, start + k * rep.Every + rep.TimeJitter * jitter.Signed());
                    ratio = Math.Pow(2, rep.PitchJitter * jitter.Signed() / 12);
                    gain = 1 - rep.VolumeJitter * jitter.Unit();
                }
                plays.Add((v, start, ratio, gain));
            }
        }
        double seconds = r.Length ?? plays.Max(p => p.Start + p.Voice.Length + p.Voice.Envelope.Release);
        var buffer = new float[Math.Max(1, (int)Math.Ceiling(seconds * SampleRate))];
        for (int i = 0; i < plays.Count; i++)
        {
            var (v, start, ratio, gain) = plays[i];
            double to = (v.To ?? v.Freq) * ratio;
            RenderNote(buffer, (int)Math.Round(start * SampleRate), v, v.Freq * ratio, to, v.Length, gain,
                r.Loop, seed ^ (uint)(i * 0x9E3779B9));
        }
        if (!r.Loop) FadeOut(buffer, 0.005);
        Normalise(buffer, r.Volume);
        return buffer;
    }

    private static float[] RenderMusic(MusicRecipe m)
    {
        int length = Math.Max(1, (int)Math.Round(m.Seconds * SampleRate));
        var buses = new float[m.Tracks.Count][];
        // Tracks render side by side; they are summed in order below, so the result does not depend on timing.
        Parallel.For(0, m.Tracks.Count, t => buses[t] = RenderTrack(m, t, length));
        var mix = new float[length];
        foreach (var bus in buses)
            for (int i = 0; i < length; i++) mix[i] += bus[i % bus.Length];
        Normalise(mix, m.Volume);
        return mix;
    }

    /// <summary>
    /// Every pass of a pattern sounds the same, so where the song splits evenly one pass is rendered round a
    /// loop of its own length (tails wrap, as they would into the next pass) and the caller lays it end to end.
    /// </summary>
    private static float[] RenderTrack(MusicRecipe m, int t, int length)
    {
        var track = m.Tracks[t];
        double secondsPerBeat = 60.0 / m.Tempo;
        uint seed = Hash(m.Name) ^ (uint)(t * 0x85EBCA6B);
        int passes = (int)Math.Round(m.Beats / track.PatternBeats);
        bool tile = length % passes == 0;
        var bus = new float[tile ? length / passes : length];
        for (int p = 0; p < (tile ? 1 : passes); p++)
            for (int n = 0; n < track.Notes.Count; n++)
            {
                var note = track.Notes[n];
                double beat = p * track.PatternBeats + note.Beat;
                int at = (int)Math.Round(beat * secondsPerBeat * SampleRate) % bus.Length;
                double gate = note.Beats * secondsPerBeat * track.Gate;
                foreach (double f in note.Freqs)
                    RenderNote(bus, at, track.Instrument, f, f, gate, track.Volume * note.Velocity,
                        wrap: true, seed ^ (uint)(n * 0x9E3779B9) ^ (uint)f);
            }
        if (track.Echo != null) ApplyEcho(bus, track.Echo, secondsPerBeat);
        return bus;
    }

    /// <summary>
    /// Adds one note of a voice into the buffer from <paramref name="at"/>. With <paramref name="wrap"/> the
    /// part past the end lands at the start, which is what makes a loop seamless.
    /// </summary>
    private static void RenderNote(float[] buffer, int at, Voice v, double freq, double to, double gate,
        double gain, bool wrap, uint seed)
    {
        var env = v.Envelope;
        int total = (int)Math.Ceiling((gate + env.Release) * SampleRate);
        if (!wrap) total = Math.Min(total, buffer.Length - at);
        if (total <= 0) return;

        double f0 = freq * v.Bend, f1 = to;
        bool sweeping = f0 != f1;
        double sweepTime = v.SweepTime ?? Math.Max(gate, 1.0 / SampleRate);
        double logRatio = sweeping && f0 > 0 && f1 > 0 ? Math.Log(f1 / f0) : 0;
        double gateLevel = Level(env, gate);

        var rng = new Rng(seed);
        int copies = v.Wave == Wave.Noise ? 1 : v.Unison;
        Span<double> phase = stackalloc double[copies];
        Span<double> spread = stackalloc double[copies];
        for (int c = 0; c < copies; c++)
        {
            // One copy starts at zero so a plain note has no onset click; detuned copies start apart.
            phase[c] = copies == 1 ? 0 : rng.Unit();
            double cents = copies == 1 ? 0 : v.Detune * (c / (double)(copies - 1) - 0.5);
            spread[c] = Math.Pow(2, cents / 1200);
        }
        double copyGain = 1 / Math.Sqrt(copies);

        double lpA = v.Lowpass is double lp ? OnePole(lp) : 1;
        double lpLog = v.Lowpass is double a && v.LowpassTo is double b ? Math.Log(b / a) : 0;
        double hpA = v.Highpass is double hp ? OnePole(hp) : 0;
        double lpState = 0, hpState = 0;
        double amp = gain * v.Volume;
        double vibW = 2 * Math.PI * v.VibratoRate / SampleRate;
        double vibDepth = v.VibratoDepth / 12 * Math.Log(2);

        // Pitch moves slowly next to the sample rate, so sweeps and vibrato are worked out every few samples.
        const int ControlEvery = 8;
        double f = f0;
        int idx = at % buffer.Length;
        for (int i = 0; i < total; i++, idx++)
        {
            if (idx == buffer.Length) idx = 0;
            double t = i * (1.0 / SampleRate);
            double level = t < gate ? Level(env, t)
                : gateLevel * Squared(1 - (t - gate) / Math.Max(env.Release, 1e-9));
            if (level <= 0 && t >= env.Attack) break; // decayed to silence or fully released

            double s;
            if (v.Wave == Wave.Noise)
                s = rng.Signed();
            else
            {
                if (i % ControlEvery == 0 && (sweeping || vibDepth != 0))
                {
                    f = f0;
                    if (sweeping)
                    {
                        double u = Math.Min(1, t / sweepTime);
                        f = v.Sweep == SweepCurve.Linear || logRatio == 0 ? f0 + (f1 - f0) * u : f0 * Math.Exp(logRatio * u);
                    }
                    if (vibDepth != 0) f *= Math.Exp(vibDepth * Math.Sin(vibW * i));
                }
                s = 0;
                double baseDt = f * (1.0 / SampleRate);
                for (int c = 0; c < copies; c++)
                {
                    double dt = Math.Min(0.49, baseDt * spread[c]);
                    s += Oscillator(v.Wave, phase[c], dt, v.Duty);
                    phase[c] += dt;
                    if (phase[c] >= 1) phase[c] -= 1;
                }
                s *= copyGain;
            }

            if (v.Lowpass != null)
            {
                if (lpLog != 0 && (i & 15) == 0) lpA = OnePole(v.Lowpass.Value * Math.Exp(lpLog * i / total));
                lpState += lpA * (s - lpState);
                s = lpState;
            }
            if (v.Highpass != null)
            {
                hpState += hpA * (s - hpState);
                s -= hpState;
            }

            buffer[idx] += (float)(s * level * amp);
        }
    }

    private static double Level(Envelope e, double t)
    {
        if (t < e.Attack) return t / e.Attack;
        t -= e.Attack;
        if (t < e.Decay) return 1 - (1 - e.Sustain) * (t / e.Decay);
        return e.Sustain;
    }

    private static double Squared(double x) => x <= 0 ? 0 : x * x;

    private static double OnePole(double cutoff) =>
        1 - Math.Exp(-2 * Math.PI * Math.Min(cutoff, SampleRate * 0.49) / SampleRate);

    private static double Oscillator(Wave wave, double phase, double dt, double duty)
    {
        switch (wave)
        {
            case Wave.Sine:
                return Sine(phase);
            case Wave.Triangle:
            {
                double p = phase + 0.25;
                if (p >= 1) p -= 1;
                return 1 - 4 * Math.Abs(p - 0.5);
            }
            case Wave.Saw:
            {
                // Shifted half a cycle so it starts at zero; the step is smoothed against aliasing.
                double p = phase + 0.5;
                if (p >= 1) p -= 1;
                return 2 * p - 1 - Blep(p, dt);
            }
            case Wave.Square:
            {
                double s = phase < duty ? 1 : -1;
                double q = phase + 1 - duty;
                if (q >= 1) q -= 1;
                return s + Blep(phase, dt) - Blep(q, dt);
            }
            default:
                return 0;
        }
    }

    /// <summary>sin(2π·phase) for phase in 0..1, as a Taylor series on a quarter wave: exact to about 1e-7 and several times faster.</summary>
    private static double Sine(double phase)
    {
        double y = phase < 0.5 ? 2 * phase : 2 * phase - 2; // -1..1, sin(π·y)
        if (y > 0.5) y = 1 - y;
        else if (y < -0.5) y = -1 - y;
        double z = Math.PI * y, z2 = z * z;
        return z * (1 + z2 * (-1.0 / 6 + z2 * (1.0 / 120 + z2 * (-1.0 / 5040 + z2 * (1.0 / 362880 + z2 * (-1.0 / 39916800))))));
    }

    /// <summary>Polynomial band-limited step: removes most aliasing of the hard edges at low cost.</summary>
    private static double Blep(double t, double dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    /// <summary>A feedback delay run twice round the loop, so echoes of the last bars sound over the first.</summary>
    private static void ApplyEcho(float[] bus, Echo echo, double secondsPerBeat)
    {
        int n = bus.Length;
        // Round the loop, an echo longer than it lands a whole loop late: the same place.
        int delay = (int)Math.Round(echo.Beats * secondsPerBeat * SampleRate) % n;
        if (delay <= 0) return;
        var wet = new float[n];
        // Enough times round that what the first pass missed has died away.
        double generations = Math.Log(1e-4) / Math.Log(Math.Max(echo.Feedback, 1e-3));
        int passes = 1 + (int)Math.Ceiling(generations * delay / n);
        for (int pass = 0; pass < passes; pass++)
            for (int i = 0; i < n; i++)
            {
                int j = i - delay;
                if (j < 0) j += n;
                wet[i] = (float)(echo.Feedback * (bus[j] + wet[j]));
            }
        for (int i = 0; i < n; i++) bus[i] += (float)(echo.Mix * wet[i]);
    }

    private static void FadeOut(float[] buffer, double seconds)
    {
        int n = Math.Min(buffer.Length, (int)(seconds * SampleRate));
        for (int i = 0; i < n; i++) buffer[buffer.Length - 1 - i] *= i / (float)n;
    }

    private static void Normalise(float[] buffer, double peakLevel)
    {
        float peak = 0;
        foreach (float s in buffer) peak = Math.Max(peak, Math.Abs(s));
        if (peak <= 0) return;
        float scale = (float)(peakLevel / peak);
        for (int i = 0; i < buffer.Length; i++) buffer[i] = Math.Clamp(buffer[i] * scale, -1f, 1f);
    }

    /// <summary>FNV-1a: string.GetHashCode changes from run to run.</summary>
    internal static uint Hash(string s)
    {
        uint h = 2166136261;
        foreach (char c in s) { h ^= c; h *= 16777619; }
        return h;
    }

    /// <summary>SplitMix64: small, fast, and the same everywhere.</summary>
    private struct Rng(uint seed)
    {
        private ulong state = seed * 0x9E3779B97F4A7C15UL + 1;

        private ulong Next()
        {
            ulong z = state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }

        public double Unit() => (Next() >> 11) * (1.0 / (1UL << 53));
        public double Signed() => Unit() * 2 - 1;
    }
}
