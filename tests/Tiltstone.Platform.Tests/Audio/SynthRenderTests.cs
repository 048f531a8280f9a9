using Tiltstone.Platform.Audio.Synth;
using static Tiltstone.Platform.Tests.Audio.SynthTestKit;

namespace Tiltstone.Platform.Tests.Audio;

public class SynthRenderTests
{
    [Theory]
    // One voice: its start, held length and release.
    [InlineData("""{ "s": { "voices": [ { "start": 0.05, "length": 0.2, "env": { "release": 0.1 } } ] } }""", 0.35)]
    // The latest-ending voice decides, not the last listed.
    [InlineData("""{ "s": { "voices": [ { "length": 0.5, "env": { "release": 0.5 } }, { "start": 0.1, "length": 0.1, "env": { "release": 0 } } ] } }""", 1.0)]
    // Repeats reach past the voice's own length.
    [InlineData("""{ "s": { "voices": [ { "length": 0.05, "env": { "release": 0.05 }, "repeat": { "count": 4, "every": 0.25 } } ] } }""", 0.85)]
    // An explicit length wins, shorter or longer.
    [InlineData("""{ "s": { "length": 0.25, "voices": [ { "length": 1 } ] } }""", 0.25)]
    [InlineData("""{ "s": { "length": 2, "voices": [ { "length": 0.1 } ] } }""", 2.0)]
    // Music: 2 bars of 4 at 120 bpm; 3 bars of 3 at 90 bpm.
    [InlineData("""{ "m": { "tempo": 120, "bars": 2, "tracks": [ { "instrument": {}, "pattern": "C4 E4 G4 C5" } ] } }""", 4.0)]
    [InlineData("""{ "m": { "tempo": 90, "beatsPerBar": 3, "bars": 3, "tracks": [ { "instrument": {}, "pattern": "A3:3" } ] } }""", 6.0)]
    public void Clips_have_the_length_the_recipe_gives(string json, double seconds)
    {
        var clip = Render(json);
        Assert.Equal(Synth.SampleRate, clip.SampleRate);
        Assert.InRange(clip.Samples.Length, (int)(seconds * Synth.SampleRate) - 1, (int)(seconds * Synth.SampleRate) + 1);
    }

    [Theory]
    [InlineData("sine", 441)]
    [InlineData("triangle", 441)]
    [InlineData("square", 330)]
    [InlineData("saw", 220)]
    public void Oscillators_play_at_their_frequency(string wave, double freq)
    {
        var clip = Render($$"""{ "s": { "voices": [ { "wave": "{{wave}}", "freq": {{freq}}, "length": 1, "env": { "attack": 0, "decay": 0, "sustain": 1, "release": 0 } } ] } }""");
        Assert.InRange(Crossings(clip, 0, 1), freq - 2, freq + 2);
    }

    [Fact]
    public void A_note_name_sets_the_pitch()
    {
        var clip = Render("""{ "s": { "voices": [ { "note": "A3", "length": 1, "env": { "attack": 0, "decay": 0, "sustain": 1, "release": 0 } } ] } }""");
        Assert.InRange(Crossings(clip, 0, 1), 218, 222);
    }

    [Theory]
    // 200 → 800 Hz over one second: halfway, a linear sweep is at 500 Hz, an exponential one at 400 Hz.
    [InlineData("linear", 500)]
    [InlineData("exp", 400)]
    public void Pitch_sweeps_follow_their_curve(string curve, double midHz)
    {
        var clip = Render($$"""{ "s": { "voices": [ { "freq": 200, "to": 800, "sweep": "{{curve}}", "length": 1, "env": { "attack": 0, "decay": 0, "sustain": 1, "release": 0 } } ] } }""");
        Assert.InRange(Crossings(clip, 0.45, 0.55) * 10, midHz - 25, midHz + 25);
        Assert.InRange(Crossings(clip, 0.95, 1.0) * 20, 740, 820);
        Assert.InRange(Crossings(clip, 0, 0.1) * 10, 190, 250);
    }

    [Fact]
    public void Bend_starts_above_the_note_and_falls_to_it()
    {
        var clip = Render("""{ "s": { "voices": [ { "freq": 200, "bend": 2, "sweepTime": 0.2, "length": 1, "env": { "attack": 0, "decay": 0, "sustain": 1, "release": 0 } } ] } }""");
        Assert.InRange(Crossings(clip, 0, 0.05) * 20, 330, 420);
        Assert.InRange(Crossings(clip, 0.5, 1.0) * 2, 196, 204);
    }

    [Fact]
    public void Envelope_rises_holds_the_sustain_level_and_releases_to_silence()
    {
        var clip = Render("""{ "s": { "voices": [ { "freq": 500, "length": 1, "env": { "attack": 0.1, "decay": 0.1, "sustain": 0.5, "release": 0.3 } } ] } }""");
        double top = Peak(clip, 0, 2);
        Assert.True(Peak(clip, 0, 0.02) < 0.25 * top, "attack starts quiet");
        Assert.InRange(Peak(clip, 0.09, 0.11), 0.95 * top, top);
        Assert.InRange(Peak(clip, 0.4, 0.9), 0.47 * top, 0.53 * top);
        Assert.True(Peak(clip, 1.05, 1.1) < Peak(clip, 0.95, 1.0), "release falls");
        Assert.True(Peak(clip, 1.29, 1.3) < 0.01 * top);
    }

    /// <summary>Sum of squared steps over sum of squares: near 0 for a dull sound, about 2 for white noise.</summary>
    private static double Brightness(float[] s)
    {
        double steps = 0, power = 0;
        for (int i = 1; i < s.Length; i++) { steps += Math.Pow(s[i] - s[i - 1], 2); power += s[i] * (double)s[i]; }
        return steps / power;
    }

    [Fact]
    public void Filters_darken_or_thin_noise()
    {
        static float[] Noise(string filter) => Render($$"""{ "s": { "voices": [ { "wave": "noise", "length": 1 {{filter}} } ] } }""").Samples;
        double plain = Brightness(Noise(""));
        double low = Brightness(Noise(""", "lowpass": 500"""));
        double high = Brightness(Noise(""", "highpass": 6000"""));
        Assert.InRange(plain, 1.8, 2.2);
        Assert.True(low < 0.4, $"low-passed brightness {low}");
        Assert.True(high > 2.3, $"high-passed brightness {high}");
    }

    [Fact]
    public void A_low_pass_sweep_closes_over_the_sound()
    {
        var s = Render("""{ "s": { "voices": [ { "wave": "noise", "length": 1, "lowpass": 8000, "lowpassTo": 200 } ] } }""").Samples;
        int tenth = s.Length / 10;
        Assert.True(Brightness(s[..tenth]) > 4 * Brightness(s[^tenth..]));
    }

    [Theory]
    // Loud layers, a quiet blip, a tone held for seconds: all come out at the standard loudness.
    [InlineData("""{ "s": { "voices": [ { "volume": 10, "length": 0.3 }, { "volume": 10, "wave": "square", "length": 0.3 }, { "volume": 10, "wave": "noise", "length": 0.3 } ] } }""", 0)]
    [InlineData("""{ "s": { "voices": [ { "volume": 0.01, "freq": 300, "length": 0.2 } ] } }""", 0)]
    [InlineData("""{ "s": { "voices": [ { "wave": "saw", "freq": 110, "length": 3 } ] } }""", 0)]
    // A recipe can sit below the standard by a number of dB.
    [InlineData("""{ "s": { "loudness": -6, "voices": [ { "wave": "triangle", "freq": 300, "length": 0.5 } ] } }""", -6)]
    public void Effects_come_out_at_one_loudness_whatever_their_layers(string json, double offset)
    {
        var clip = Render(json);
        var m = ClipMeter.Measure(clip.Samples, clip.SampleRate);
        Assert.InRange(m.Loudness, Synth.EffectLoudness + offset - 0.2, Synth.EffectLoudness + offset + 0.2);
        Assert.True(m.Peak <= Synth.PeakCeiling + 1e-6, $"peak {m.Peak}");
    }

    [Fact]
    public void The_recipe_volume_caps_the_peak_before_loudness_is_reached()
    {
        var clip = Render("""{ "s": { "volume": 0.05, "voices": [ { "volume": 10, "length": 0.3 } ] } }""");
        Assert.InRange(clip.Samples.Max(x => Math.Abs(x)), 0.0499f, 0.0501f);
    }

    [Theory]
    // Pulses of every width: a narrow one sits far off zero unless its mean is taken out. Frequencies
    // that divide the sample rate, so whole cycles can be averaged.
    [InlineData("square", 0.1, 220.5)]
    [InlineData("square", 0.25, 110.25)]
    [InlineData("square", 0.3, 1470)]
    [InlineData("saw", 0.5, 110.25)]
    [InlineData("triangle", 0.5, 2205)]
    public void Notes_carry_no_offset_from_zero(string wave, double duty, double freq)
    {
        var clip = Render($$"""{ "s": { "voices": [ { "wave": "{{wave}}", "duty": {{duty}}, "freq": {{freq}}, "length": 0.4, "env": { "attack": 0, "decay": 0, "sustain": 1, "release": 0.05 } } ] } }""");
        var m = ClipMeter.Measure(clip.Samples, clip.SampleRate);
        Assert.True(Math.Abs(m.Dc) < 0.001 * m.Peak, $"mean {m.Dc} at peak {m.Peak}");
        // The first four cycles hold no thump: their mean is as small as the whole note's.
        int cycles = (int)Math.Round(4 * clip.SampleRate / freq);
        double onset = clip.Samples.AsSpan(0, cycles).ToArray().Average();
        Assert.True(Math.Abs(onset) < 0.03 * m.Peak, $"onset mean {onset} at peak {m.Peak}");
    }

    [Theory]
    // High notes of each edged wave: every partial above half the sample rate used to fold back
    // between the harmonics. C8 and the 3 kHz spikes note, held so the spectrum is steady.
    [InlineData("triangle", 4186.0, 0.5)]
    [InlineData("triangle", 3000.0, 0.5)]
    [InlineData("saw", 2637.0, 0.5)]
    [InlineData("square", 3520.0, 0.5)]
    [InlineData("square", 1975.5, 0.3)]
    public void High_notes_have_partials_only_at_their_harmonics(string wave, double freq, double duty)
    {
        var clip = Render($$"""{ "s": { "voices": [ { "wave": "{{wave}}", "freq": {{freq}}, "duty": {{duty}}, "length": 1, "env": { "attack": 0, "decay": 0, "sustain": 1, "release": 0 } } ] } }""");
        var spectrum = Spectrum(clip.Samples.AsSpan(clip.SampleRate / 4, 16384), clip.SampleRate);
        double binHz = clip.SampleRate / 16384.0;
        double fundamental = spectrum.Where(b => Math.Abs(b.Hz - freq) < 3 * binHz).Max(b => b.Db);
        // Away from every harmonic (and the window's main lobe round each), nothing within 70 dB of the fundamental.
        var stray = spectrum.Where(b => b.Hz > 100 && Math.Abs(b.Hz / freq - Math.Round(b.Hz / freq)) * freq > 6 * binHz)
            .MaxBy(b => b.Db);
        Assert.True(stray.Db < fundamental - 70, $"{wave} {freq} Hz: {stray.Db - fundamental:0.0} dB at {stray.Hz:0} Hz");
    }

    [Fact]
    public void Noise_is_the_same_on_every_render()
    {
        const string json = """{ "s": { "voices": [ { "wave": "noise", "length": 0.3 }, { "wave": "sine", "length": 0.05, "repeat": { "count": 5, "every": 0.05, "jitter": 0.02, "pitchJitter": 4, "volumeJitter": 0.5 } } ] } }""";
        Assert.Equal(Render(json).Samples, Render(json).Samples);
    }

    [Fact]
    public void Music_tails_wrap_round_so_the_loop_has_no_seam()
    {
        // A long note on the last beat rings on past the end: that tail must open the clip.
        var clip = Render("""
            { "m": { "tempo": 120, "bars": 1,
                     "tracks": [ { "instrument": { "wave": "sine", "env": { "attack": 0.01, "decay": 0, "sustain": 1, "release": 0.4 } },
                                   "pattern": ". . . A3", "gate": 1 } ] } }
            """);
        Assert.True(Rms(clip.Samples.AsSpan(0, 2000)) > 0.1, "the release should sound at the start");
        var (seam, around) = LoopSeam(clip.Samples);
        Assert.True(seam <= around, $"seam {seam} against {around}");
        // The first time round nothing came before: the opening is silent where the loop holds the tail.
        Assert.True(Rms(clip.Intro.AsSpan(0, 2000)) < 1e-4, "the first play should not open on the tail");
    }

    [Fact]
    public void Echoes_of_the_last_bar_sound_over_the_first()
    {
        var clip = Render("""
            { "m": { "tempo": 120, "bars": 2,
                     "tracks": [ { "instrument": { "wave": "sine", "env": { "attack": 0.002, "decay": 0.1, "sustain": 0, "release": 0.01 } },
                                   "pattern": ".:7 A4", "echo": { "beats": 0.5, "feedback": 0.5, "mix": 1 } } ] } }
            """);
        // The note is at 3.5 s; its first echo at 3.75 s, the next at 0.0 s of the loop, then 0.25 s.
        Assert.True(Peak(clip, 0.0, 0.05) > 0.05, "echo at the start");
        Assert.True(Peak(clip, 0.25, 0.3) > 0.02, "echo after that");
        Assert.True(Peak(clip, 0.1, 0.22) < Peak(clip, 0.0, 0.05) / 4, "silence between echoes");
    }

    [Fact]
    public void A_looping_sound_wraps_its_tail_too()
    {
        var clip = Render("""{ "s": { "loop": true, "length": 0.5, "voices": [ { "start": 0.4, "length": 0.05, "env": { "attack": 0.005, "decay": 0, "sustain": 1, "release": 0.2 } } ] } }""");
        Assert.True(Rms(clip.Samples.AsSpan(0, 1000)) > 0.05);
        var (seam, around) = LoopSeam(clip.Samples, 500);
        Assert.True(seam <= around, $"seam {seam} against {around}");
    }

    [Fact]
    public void A_cut_sound_fades_instead_of_clicking()
    {
        var clip = Render("""{ "s": { "length": 0.2, "voices": [ { "wave": "square", "freq": 100, "length": 1 } ] } }""");
        Assert.True(Math.Abs(clip.Samples[^1]) < 0.01);
    }
}
