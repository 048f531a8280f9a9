/*
 * Checks the rendered sound recipes for presence, level, length, smooth loops and repeatable
 * output. The class fixture loads and prepares the clips once, and the tests share that
 * dictionary, so none of them may alter a clip or its samples. The Music and Effects lists state
 * which names are required and which limits apply. Numeric checks work directly on the samples or
 * on ClipMeter's readings.
 */
using Tiltstone.Platform.Audio;
using Tiltstone.Platform.Audio.Synth;
using static Tiltstone.Platform.Tests.Audio.SynthTestKit;

namespace Tiltstone.Platform.Tests.Audio;

/// <summary>Renders the game's own recipes once for all the checks below.</summary>
public sealed class ContentAudioFixture
{
    public ContentAudioFixture()
    {
        Clips = SynthLibrary.LoadDirectory(ContentAudioDir());
        // Blocks until each clip is prepared. A recipe that fails here fails the fixture, and with
        // it the tests that depend on it.
        Parallel.ForEach(Clips.Values, c => c.Prepare());
    }

    public IReadOnlyDictionary<string, AudioClip> Clips { get; }
}

public class ContentAudioTests : IClassFixture<ContentAudioFixture>
{
    private readonly IReadOnlyDictionary<string, AudioClip> clips;

    public ContentAudioTests(ContentAudioFixture fixture) => clips = fixture.Clips;

    public static readonly string[] Music = { "music_menu", "music_cemetery", "music_desert", "music_snake" };

    /// <summary>
    /// A new effect must be added here to be required and to have its length checked. The level
    /// checks walk the loaded clips instead, and treat any name outside Music as an effect.
    /// </summary>
    public static readonly string[] Effects =
    {
        "sfx_switch", "sfx_key", "sfx_door", "sfx_door_message", "sfx_trap", "sfx_spikes", "sfx_explosion",
        "sfx_splash", "sfx_brazier", "sfx_torch", "sfx_coffin", "sfx_sarcophagus", "sfx_cauldron",
        "sfx_water_level", "sfx_flow_change", "sfx_ticking", "sfx_exit", "sfx_death", "sfx_button",
        "sfx_dialogue", "sfx_fireworks", "sfx_unlock", "sfx_water1", "sfx_water2", "sfx_water3", "sfx_gate",
        "sfx_platform", "sfx_fall", "sfx_sink",
    };

    [Fact]
    public void Every_clip_the_game_plays_is_there()
    {
        var missing = Music.Concat(Effects).Where(n => !clips.ContainsKey(n)).ToList();
        Assert.True(missing.Count == 0, "missing: " + string.Join(", ", missing));
    }

    [Fact]
    public void Every_clip_is_audible_in_range_and_named_as_its_key()
    {
        foreach (var (name, clip) in clips)
        {
            Assert.Equal(name, clip.Name);
            Assert.Equal(Synth.SampleRate, clip.SampleRate);
            // Written as "inside the range" because comparisons with NaN are false, so a NaN
            // sample fails too.
            Assert.True(clip.Samples.All(s => s >= -1f && s <= 1f), $"{name} goes outside -1..1 or is not a number");
            Assert.True(Rms(clip.Samples) > 0.01, $"{name} is nearly silent");
        }
    }

    /// <summary>How far an effect may sit from the standard loudness (plus its recipe's own offset), dB.</summary>
    private const double LoudnessWindow = 1.5;

    /// <summary>
    /// Gathers faults instead of stopping at the first, so one run lists each clip that needs
    /// adjusting. The effects must be measured before the music, whose limit comes from the
    /// quietest of them.
    /// </summary>
    [Fact]
    public void Every_clip_measures_clean_and_effects_are_heard_alike()
    {
        var offsets = SynthLibrary.ReadDirectory(ContentAudioDir()).ToDictionary(r => r.Name, r => r.Loudness);
        var faults = new List<string>();
        double quietestEffect = double.MaxValue;
        foreach (var (name, clip) in clips)
        {
            var m = ClipMeter.Measure(clip.Samples, clip.SampleRate);
            if (m.Clipped > 0 || m.Peak > Synth.PeakCeiling + 1e-6) faults.Add($"{name}: peak {m.Peak:0.000}, {m.Clipped} clipped");
            if (Math.Abs(m.Dc) > 0.001) faults.Add($"{name}: DC {m.Dc:0.0000}");
            // Peak and DC limits hold for music too, but it fades in from silence and has its own
            // loudness rule, so the effect checks do not apply.
            if (Music.Contains(name)) continue;
            if (m.TransientMs > 10) faults.Add($"{name}: first transient at {m.TransientMs:0.0} ms");
            // A recipe with loudness -4 is meant to sit 4 dB under the standard, and passes within
            // 1.5 dB either side of that.
            double want = Synth.EffectLoudness + offsets[name];
            if (Math.Abs(m.Loudness - want) > LoudnessWindow) faults.Add($"{name}: loudness {m.Loudness:0.0} LUFS, want {want:0.0}");
            // Effects made quieter or louder on purpose are left out, so they do not shift the
            // limit for music.
            if (offsets[name] == 0) quietestEffect = Math.Min(quietestEffect, m.Loudness);
        }
        // Music sits under the effects even at its loudest moments, so they are never masked.
        foreach (string name in Music)
        {
            var m = ClipMeter.Measure(clips[name].Samples, clips[name].SampleRate);
            // Music must stay at least 3 dB lower: with the quietest effect at -18, anything above
            // -21 is a fault.
            if (m.Loudness > quietestEffect - 3) faults.Add($"{name}: loudest 100 ms at {m.Loudness:0.0} LUFS, effects from {quietestEffect:0.0}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void Effects_are_short()
    {
        foreach (string name in Effects)
            Assert.True(clips[name].Length is > 0.01f and <= 3f, $"{name} lasts {clips[name].Length} s");
    }

    [Theory]
    [MemberData(nameof(MusicNames))]
    public void Music_lasts_half_a_minute_and_loops_without_a_seam(string name)
    {
        var clip = clips[name];
        Assert.True(clip.Length >= 30, $"{name} lasts {clip.Length} s");
        var (seam, around) = LoopSeam(clip.Samples);
        Assert.True(seam <= around, $"{name}: seam {seam} against {around}");
    }

    public static TheoryData<string> MusicNames() => new(Music);

    /// <summary>
    /// The opening replaces the first stretch of the piece on the first pass, after which playback
    /// continues in Samples at the same index. Both the start and that change of buffer are checked
    /// for clicks, by comparing steps between neighbouring samples.
    /// </summary>
    [Theory]
    [MemberData(nameof(MusicNames))]
    public void Music_starts_from_silence_and_runs_on_into_its_loop(string name)
    {
        var clip = clips[name];
        float[] intro = clip.Intro ?? throw new Xunit.Sdk.XunitException($"{name} has no opening");
        Assert.Equal(0f, intro[0]);
        // No step in the first 20 ms bigger than the music's own steps later on: no click.
        double first = 0, later = 0;
        for (int i = 1; i < clip.SampleRate / 50; i++) first = Math.Max(first, Math.Abs(intro[i] - intro[i - 1]));
        // The second from 1 s to 2 s supplies the yardstick, so louder or brighter music is
        // allowed larger steps.
        for (int i = clip.SampleRate; i < 2 * clip.SampleRate; i++) later = Math.Max(later, Math.Abs(clip.Samples[i] - clip.Samples[i - 1]));
        Assert.True(first <= later, $"{name}: step {first} in the fade-in against {later} later");
        // Where the opening hands over to the loop, the join is as smooth as the music round it.
        int n = intro.Length;
        // Samples[n] is read next, so the loop must have a sample at the index where the opening
        // ends.
        Assert.True(n < clip.Frames, $"{name}: opening as long as the piece");
        double join = Math.Abs(clip.Samples[n] - intro[n - 1]);
        double around = 0;
        // Takes the largest of the last 200 steps before the join. With 0.01 there, the join may
        // be up to 0.0201; the small constant keeps a nearly silent passage from demanding an
        // exact match.
        for (int i = n - 200; i < n; i++) around = Math.Max(around, Math.Abs(intro[i] - intro[i - 1]));
        Assert.True(join <= 2 * around + 1e-4, $"{name}: join {join} against {around}");
    }

    [Theory]
    [InlineData("sfx_cauldron")]
    [InlineData("sfx_ticking")]
    public void Looped_effects_loop_without_a_seam(string name)
    {
        var (seam, around) = LoopSeam(clips[name].Samples, 500);
        Assert.True(seam <= around, $"{name}: seam {seam} against {around}");
    }

    /// <summary>
    /// Compares samples exactly, so any noise or randomness in a recipe has to be repeatable. Keys
    /// are sorted because dictionary order carries no meaning. The second load is read without
    /// calling Prepare, so Samples must work without it.
    /// </summary>
    [Fact]
    public void Loading_again_gives_the_same_samples()
    {
        var again = SynthLibrary.LoadDirectory(ContentAudioDir());
        Assert.Equal(clips.Keys.Order(), again.Keys.Order());
        foreach (var (name, clip) in clips)
            Assert.True(clip.Samples.AsSpan().SequenceEqual(again[name].Samples), $"{name} differs between loads");
    }
}
