namespace Tiltstone.Platform.Audio.Synth;

/// <summary>Renders recipes to clips. The same recipe gives the same samples on every run and machine.</summary>
public static class Synth
{
    /// <summary>CD rate: the bright effects (bells, sparks, water) keep their top octave.</summary>
    public const int SampleRate = 44100;

    /// <summary>Loudness of an effect, LUFS over its loudest 100 ms (see <see cref="ClipMeter"/>).</summary>
    public const double EffectLoudness = -14;
    /// <summary>Loudness of music over the whole piece, LUFS: well under the effects, which must be heard over it.</summary>
    public const double MusicLoudness = -24;
    /// <summary>No clip peaks above this (-1 dBFS), so pitching and mixing a few never clip the output.</summary>
    public const double PeakCeiling = 0.891;
    /// <summary>Harmonics above this are left out of every oscillator: the ear stops short of it and nothing folds back.</summary>
    public const double BandLimit = 20000;

    /// <summary>Samples of one clip; music also has the opening it plays the first time round.</summary>
    /// <param name="Intro">Replaces the start of <paramref name="Samples"/> on the first pass: the same music
    /// without the tails of the last bars wrapped over it, faded in. Null where the clip has none.</param>
    public sealed record Rendered(float[] Samples, float[]? Intro);

    /// <summary>Renders a recipe into a clip that holds its samples.</summary>
    public static AudioClip Render(Recipe recipe)
    {
        var r = RenderSamples(recipe);
        return new AudioClip(recipe.Name, r.Samples, SampleRate, r.Intro);
    }

    public static Rendered RenderSamples(Recipe recipe) => recipe switch
    {
        SoundRecipe s => new Rendered(RenderSound(s), null),
        MusicRecipe m => RenderMusic(m),
        _ => throw new ArgumentException($"unknown recipe type {recipe.GetType().Name}", nameof(recipe)),
    };

    /// <summary>How many samples the recipe renders to, worked out without rendering it.</summary>
    public static int FrameCount(Recipe recipe) => recipe switch
    {
        SoundRecipe s => SoundFrames(s, Plays(s)),
        MusicRecipe m => MusicFrames(m),
        _ => throw new ArgumentException($"unknown recipe type {recipe.GetType().Name}", nameof(recipe)),
    };

    private static List<(Voice Voice, double Start, double Ratio, double Gain)> Plays(SoundRecipe r)
    {
        var jitter = new Rng(Hash(r.Name));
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
        return plays;
    }

    private static int SoundFrames(SoundRecipe r, List<(Voice Voice, double Start, double Ratio, double Gain)> plays)
    {
        double seconds = r.Length ?? plays.Max(p => p.Start + p.Voice.Length + p.Voice.Envelope.Release);
        return Math.Max(1, (int)Math.Ceiling(seconds * SampleRate));
    }

    private static int MusicFrames(MusicRecipe m) => Math.Max(1, (int)Math.Round(m.Seconds * SampleRate));

    private static float[] RenderSound(SoundRecipe r)
    {
        uint seed = Hash(r.Name);
        var plays = Plays(r);
        var buffer = new float[SoundFrames(r, plays)];
        for (int i = 0; i < plays.Count; i++)
        {
            var (v, start, ratio, gain) = plays[i];
            double to = (v.To ?? v.Freq) * ratio;
            RenderNote(buffer, (int)Math.Round(start * SampleRate), v, v.Freq * ratio, to, v.Length, gain,
                r.Loop, seed ^ (uint)(i * 0x9E3779B9), null);
        }
        RemoveDc(buffer, r.Loop);
        if (!r.Loop) FadeOut(buffer, 0.005);
        NormaliseLoudness(buffer, EffectLoudness + r.Loudness, useWholeClip: false, r.Volume);
        return buffer;
    }

    /// <summary>Seconds the first play fades in over: short enough not to be heard as a fade, long enough not to click.</summary>
    private const double IntroFade = 0.02;

    private static Rendered RenderMusic(MusicRecipe m)
    {
        int length = MusicFrames(m);
        var buses = new (float[] Loop, float[] Intro)[m.Tracks.Count];
        // Tracks render side by side; they are summed in order below, so the result does not depend on timing.
        Parallel.For(0, m.Tracks.Count, t => buses[t] = RenderTrack(m, t, length));
        var mix = new float[length];
        int introLength = 1;
        foreach (var (bus, intro) in buses)
        {
            for (int i = 0; i < length; i++) mix[i] += bus[i % bus.Length];
            introLength = Math.Max(introLength, intro.Length);
        }
        introLength = Math.Max(introLength, Math.Min(length, (int)(IntroFade * SampleRate)));
        var head = new float[introLength];
        foreach (var (bus, intro) in buses)
            for (int i = 0; i < introLength; i++) head[i] += i < intro.Length ? intro[i] : bus[i % bus.Length];

        double mean = Mean(mix);
        Offset(mix, mean);
        Offset(head, mean);
        double scale = LoudnessScale(mix, MusicLoudness + m.Loudness, useWholeClip: true, m.Volume);
        Scale(mix, scale);
        Scale(head, scale);
        int fade = Math.Min(head.Length, (int)(IntroFade * SampleRate));
        for (int i = 0; i < fade; i++) head[i] *= i / (float)fade;
        return new Rendered(mix, head);
    }

    /// <summary>
    /// Every pass of a pattern sounds the same, so where the song splits evenly one pass is rendered round a
    /// loop of its own length (tails wrap, as they would into the next pass) and the caller lays it end to end.
    /// </summary>
    private static (float[] Loop, float[] Intro) RenderTrack(MusicRecipe m, int t, int length)
    {
        var track = m.Tracks[t];
        double secondsPerBeat = 60.0 / m.Tempo;
        uint seed = Hash(m.Name) ^ (uint)(t * 0x85EBCA6B);
        int passes = (int)Math.Round(m.Beats / track.PatternBeats);
        bool tile = length % passes == 0;
        var bus = new float[tile ? length / passes : length];
        // What wrapped past the end: over the first pass of all, nothing came before to ring on.
        var wrapped = new float[bus.Length];
        for (int p = 0; p < (tile ? 1 : passes); p++)
            for (int n = 0; n < track.Notes.Count; n++)
            {
                var note = track.Notes[n];
                double beat = p * track.PatternBeats + note.Beat;
                int at = (int)Math.Round(beat * secondsPerBeat * SampleRate) % bus.Length;
                double gate = note.Beats * secondsPerBeat * track.Gate;
                foreach (double f in note.Freqs)
                    RenderNote(bus, at, track.Instrument, f, f, gate, track.Volume * note.Velocity,
                        wrap: true, seed ^ (uint)(n * 0x9E3779B9) ^ (uint)f, wrapped);
            }
        var intro = new float[bus.Length];
        for (int i = 0; i < bus.Length; i++) intro[i] = bus[i] - wrapped[i];
        if (track.Echo != null)
        {
            ApplyEcho(bus, track.Echo, secondsPerBeat, circular: true);
            ApplyEcho(intro, track.Echo, secondsPerBeat, circular: false);
        }
        // Keep the intro only as far as it differs from the loop.
        int last = -1;
        for (int i = 0; i < bus.Length; i++)
            if (Math.Abs(intro[i] - bus[i]) > 1e-6f) last = i;
        return (bus, intro[..(last + 1)]);
    }

    /// <summary>
    /// Adds one note of a voice into the buffer from <paramref name="at"/>. With <paramref name="wrap"/> the
    /// part past the end lands at the start, which is what makes a loop seamless.
    /// </summary>
    private static void RenderNote(float[] buffer, int at, Voice v, double freq, double to, double gate,
        double gain, bool wrap, uint seed, float[]? wrapped)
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
        var series = Harmonics.For(v.Wave, v.Duty);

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
        float[]? wrapTo = null;
        for (int i = 0; i < total; i++, idx++)
        {
            if (idx == buffer.Length) { idx = 0; wrapTo = wrapped; }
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
                    int harmonics = (int)(BandLimit / SampleRate / dt);
                    s += harmonics <= Harmonics.Most && series != null
                        ? series.Sum(phase[c], harmonics)
                        : Oscillator(v.Wave, phase[c], dt, v.Duty);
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

            float sample = (float)(s * level * amp);
            buffer[idx] += sample;
            if (wrapTo != null) wrapTo[idx] += sample;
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
                // Less its mean: a narrow pulse would otherwise sit off zero and thump at onset.
                double s = (phase < duty ? 1 : -1) - (2 * duty - 1);
                double q = phase + 1 - duty;
                if (q >= 1) q -= 1;
                return s + Blep(phase, dt) - Blep(q, dt);
            }
            default:
                return 0;
        }
    }

    /// <summary>
    /// A wave as the sum of its harmonics below <see cref="BandLimit"/>: for high notes, where even smoothed
    /// edges leave partials above half the sample rate that fold back as inharmonic tones.
    /// </summary>
    private sealed class Harmonics
    {
        /// <summary>Notes with at most this many harmonics in band are summed; lower notes alias too little to hear.</summary>
        public const int Most = 40;

        private readonly double[] sin = new double[Most + 1], cos = new double[Most + 1];

        private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Wave, double), Harmonics> Known = new();

        public static Harmonics? For(Wave wave, double duty) =>
            wave is Wave.Sine or Wave.Noise ? null : Known.GetOrAdd((wave, wave == Wave.Square ? duty : 0), k => Make(k.Item1, k.Item2));

        private static Harmonics Make(Wave wave, double duty)
        {
            var h = new Harmonics();
            for (int k = 1; k <= Most; k++)
            {
                switch (wave)
                {
                    case Wave.Saw: // rising from zero, as the plain oscillator
                        h.sin[k] = 2 / Math.PI * (k % 2 == 1 ? 1 : -1) / k;
                        break;
                    case Wave.Triangle: // odd harmonics, sine phase, starting at zero
                        if (k % 2 == 1) h.sin[k] = 8 / (Math.PI * Math.PI) * ((k / 2) % 2 == 0 ? 1 : -1) / (k * (double)k);
                        break;
                    case Wave.Square: // high for the first `duty` of the cycle, without its mean
                        h.sin[k] = 2 / (Math.PI * k) * (1 - Math.Cos(2 * Math.PI * k * duty));
                        h.cos[k] = 2 / (Math.PI * k) * Math.Sin(2 * Math.PI * k * duty);
                        break;
                }
            }
            return h;
        }

        /// <summary>The first <paramref name="count"/> harmonics at a phase of 0..1, by the Chebyshev recurrence.</summary>
        public double Sum(double phase, int count)
        {
            double s1 = Sine(phase), q = phase + 0.25;
            if (q >= 1) q -= 1;
            double c1 = Sine(q), twoC = 2 * c1;
            double sPrev = 0, cPrev = 1, sk = s1, ck = c1, sum = 0;
            for (int k = 1; k <= count; k++)
            {
                sum += sin[k] * sk + cos[k] * ck;
                double sNext = twoC * sk - sPrev, cNext = twoC * ck - cPrev;
                sPrev = sk; cPrev = ck; sk = sNext; ck = cNext;
            }
            return sum;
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

    /// <summary>
    /// A feedback delay. Circular, it runs round the loop until the first pass's echoes have died away, so
    /// echoes of the last bars sound over the first; otherwise it starts from silence, as the first play does.
    /// </summary>
    private static void ApplyEcho(float[] bus, Echo echo, double secondsPerBeat, bool circular)
    {
        int n = bus.Length;
        // Round the loop, an echo longer than it lands a whole loop late: the same place.
        int delay = (int)Math.Round(echo.Beats * secondsPerBeat * SampleRate) % n;
        if (delay <= 0) return;
        var wet = new float[n];
        if (!circular)
        {
            for (int i = delay; i < n; i++) wet[i] = (float)(echo.Feedback * (bus[i - delay] + wet[i - delay]));
            for (int i = 0; i < n; i++) bus[i] += (float)(echo.Mix * wet[i]);
            return;
        }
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

    /// <summary>
    /// Brings the clip to a loudness, so a short blip and a long rumble are heard alike; the peak ceiling
    /// wins where the two disagree, and the clip then stays quieter than asked (the content tests say so).
    /// </summary>
    private static void NormaliseLoudness(float[] buffer, double lufs, bool useWholeClip, double ceiling) =>
        Scale(buffer, LoudnessScale(buffer, lufs, useWholeClip, ceiling));

    private static double LoudnessScale(float[] buffer, double lufs, bool useWholeClip, double ceiling)
    {
        var m = ClipMeter.Measure(buffer, SampleRate);
        double measured = useWholeClip ? m.Integrated : m.Loudness;
        if (m.Peak <= 0 || double.IsInfinity(measured)) return 1;
        return Math.Min(Math.Pow(10, (lufs - measured) / 20), Math.Min(ceiling, PeakCeiling) / m.Peak);
    }

    private static void Scale(float[] buffer, double scale)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] = Math.Clamp((float)(buffer[i] * scale), -1f, 1f);
    }

    private static double Mean(float[] buffer)
    {
        double sum = 0;
        foreach (float x in buffer) sum += x;
        return sum / buffer.Length;
    }

    private static void Offset(float[] buffer, double by)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] -= (float)by;
    }

    /// <summary>
    /// Takes out any offset from zero, which a speaker turns into a thump at the start and end. A loop
    /// loses its mean, which keeps the seam; a one-shot goes through a gentle 10 Hz high-pass.
    /// </summary>
    private static void RemoveDc(float[] buffer, bool loop)
    {
        if (loop)
        {
            Offset(buffer, Mean(buffer));
            return;
        }
        double r = 1 - 2 * Math.PI * 10 / SampleRate, prevX = 0, prevY = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            double y = buffer[i] - prevX + r * prevY;
            prevX = buffer[i];
            prevY = y;
            buffer[i] = (float)y;
        }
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
