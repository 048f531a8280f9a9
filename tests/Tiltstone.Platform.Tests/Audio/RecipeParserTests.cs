/*
 * Checks how note names and recipe JSON become MIDI numbers, frequencies and timed notes, without
 * rendering any sound. The pattern cases pass through TrackOf, which wraps a pattern in a
 * one-track music recipe and parses it, and then through Events, which flattens the parsed notes
 * into one string to compare.
 */
using Tiltstone.Platform.Audio.Synth;
using static Tiltstone.Platform.Tests.Audio.SynthTestKit;

namespace Tiltstone.Platform.Tests.Audio;

public class RecipeParserTests
{
    /// <summary>
    /// The accidental shifts the pitch after the octave is fixed, so Cb4 is 59, one below C4, and
    /// E#4 is 65. C-1 and G9 are the two ends of the MIDI range, 0 and 127.
    /// </summary>
    [Theory]
    [InlineData("A4", 69)]
    [InlineData("C4", 60)]
    [InlineData("F#3", 54)]
    [InlineData("Bb2", 46)]
    [InlineData("Cb4", 59)]
    [InlineData("E#4", 65)]
    [InlineData("c5", 72)]
    [InlineData("C-1", 0)]
    [InlineData("G9", 127)]
    public void Note_names_map_to_midi_numbers(string name, int midi)
    {
        Assert.True(Notes.TryMidi(name, out int m));
        Assert.Equal(midi, m);
    }

    /// <summary>
    /// C10 would be 132 and G#9 128, both past 127; the others lack a valid letter or a whole
    /// octave number.
    /// </summary>
    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("#4")]
    [InlineData("C#")]
    [InlineData("C10")]
    [InlineData("G#9")]
    [InlineData("C4.5")]
    public void Bad_note_names_are_refused(string name) => Assert.False(Notes.TryMidi(name, out _));

    [Fact]
    public void A4_is_440_hz_and_octaves_double() =>
        Assert.Equal(new[] { 220.0, 440.0, 880.0 }, new[] { 57, 69, 81 }.Select(m => Math.Round(Notes.Frequency(m), 6)));

    /// <summary>
    /// Both pattern and extra are pasted in as raw JSON: a string pattern brings its own quotes,
    /// and extra must open with a comma. The instrument's G3 is the 55 that "x" plays.
    /// </summary>
    private static Track TrackOf(string pattern, string extra = "", string patterns = "{}")
    {
        var m = (MusicRecipe)One($$"""
            { "m": { "tempo": 60, "patterns": {{patterns}},
                     "tracks": [ { "instrument": { "note": "G3" }, "pattern": {{pattern}} {{extra}} } ] } }
            """);
        return Assert.Single(m.Tracks);
    }

    private static string Events(Track t) => string.Join(" ", t.Notes.Select(n =>
        $"{n.Beat:0.###}/{n.Beats:0.###}/{string.Join("+", n.Freqs.Select(f => Math.Round(69 + 12 * Math.Log2(f / 440))))}" +
        (n.Velocity != 1 ? $"@{n.Velocity}" : "")));

    [Theory]
    [InlineData("\"C4 D4:2 E4\"", "", "0/1/60 1/2/62 3/1/64", 4)]
    [InlineData("\"C4 . - | E4\"", "", "0/1/60 3/1/64", 4)] // rests and bar lines
    [InlineData("\"C4 _ _ E4\"", "", "0/3/60 3/1/64", 4)] // holds
    [InlineData("\"C4+E4+G4:4\"", "", "0/4/60+64+67", 4)] // chord
    [InlineData("\"x x@0.5\"", "", "0/1/55 1/1/55@0.5", 2)] // the instrument's note, velocity
    [InlineData("\"C4 D4 E4:1/3 F4:1/3 G4:1/3\"", ", \"step\": 0.5", "0/0.5/60 0.5/0.5/62 1/0.333/64 1.333/0.333/65 1.667/0.333/67", 2)]
    [InlineData("[\"C4 D4\", \"E4:2\"]", "", "0/1/60 1/1/62 2/2/64", 4)] // a list of lines
    [InlineData("\"C4 E4\"", ", \"transpose\": 12", "0/1/72 1/1/76", 2)]
    public void Patterns_become_timed_notes(string pattern, string extra, string expected, double beats)
    {
        var t = TrackOf(pattern, extra);
        Assert.Equal(expected, Events(t));
        Assert.Equal(beats, t.PatternBeats, 6);
    }

    [Fact]
    public void Named_patterns_expand_where_referred_to()
    {
        // $b holds $a and a two-beat D4, three beats in all, so the last $a starts at 1 + 3 = 4.
        var t = TrackOf("\"$a $b $a\"", patterns: """{ "a": "C4", "b": ["$a", "D4:2"] }""");
        Assert.Equal("0/1/60 1/1/60 2/2/62 4/1/60", Events(t));
    }

    [Fact]
    public void Song_length_defaults_to_the_longest_pattern_and_bars_count_beats()
    {
        var byPattern = (MusicRecipe)One("""{ "m": { "tempo": 60, "tracks": [ { "instrument": {}, "pattern": "C4:8" }, { "instrument": {}, "pattern": "C4:2" } ] } }""");
        Assert.Equal(8, byPattern.Beats);
        var byBars = (MusicRecipe)One("""{ "m": { "tempo": 60, "beatsPerBar": 3, "bars": 4, "tracks": [ { "instrument": {}, "pattern": "C4:3" } ] } }""");
        Assert.Equal(12, byBars.Beats);
    }

    [Fact]
    public void Comments_and_trailing_commas_are_allowed()
    {
        var recipes = RecipeParser.Parse("""
            // effects
            {
              /* a click */
              "a": { "voices": [ { "wave": "square", }, ], },
              "b": { "voices": [ {} ] }, // another
            }
            """, "x.json");
        Assert.Equal(new[] { "a", "b" }, recipes.Select(r => r.Name));
        Assert.Equal("x.json", recipes[0].File);
    }
}
