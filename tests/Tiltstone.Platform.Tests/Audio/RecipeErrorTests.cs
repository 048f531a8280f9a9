/*
 * Checks that faulty sound recipes are refused with an error giving the file, the line and, for
 * faults in meaning, the place inside the recipe. Most cases pass JSON text straight to the parser
 * through Fault. The last two write temporary folders, because clashes between files and the
 * naming of a file on disk only arise when a directory is loaded.
 */
using Tiltstone.Platform.Audio.Synth;

namespace Tiltstone.Platform.Tests.Audio;

public class RecipeErrorTests
{
    /// <summary>
    /// The name "bad.json" is only a label for the messages; nothing is read from disk.
    /// Assert.Throws wants exactly RecipeException, so a raw JSON exception getting through fails
    /// the test.
    /// </summary>
    private static RecipeException Fault(string json) =>
        Assert.Throws<RecipeException>(() => RecipeParser.Parse(json, "bad.json"));

    [Fact]
    public void A_syntax_error_names_the_file_and_line()
    {
        var e = Fault("{\n  \"a\": { \"voices\": [ {} ] },\n  \"b\": { \"voices\": [ {} ] }\n  \"c\": { \"voices\": [ {} ] }\n}");
        Assert.Equal("bad.json", e.File);
        Assert.Equal(4, e.Line);
        Assert.StartsWith("bad.json:4: ", e.Message);
        // System.Text.Json puts "LineNumber" in its own messages and counts from zero, so letting
        // that text through would contradict the line given in front.
        Assert.DoesNotContain("LineNumber", e.Message);
    }

    [Theory]
    [InlineData("""
        {
          "sfx_a": {
            "voices": [
              { "wave": "sawtooth" }
            ]
          }
        }
        """, 4, "sfx_a: voices[0]: wave: unknown oscillator 'sawtooth'")]
    [InlineData("""
        {
          "tune": {
            "tempo": 100,
            "tracks": [
              { "instrument": {},
                "pattern": "C4 H4 E4" }
            ]
          }
        }
        """, 6, "tune: tracks[0]: pattern: bad note name 'H4'")]
    [InlineData("""
        { "sfx_b": { "voices": [ { "note": "Q2" } ] } }
        """, 1, "sfx_b: voices[0]: note: bad note name 'Q2'")]
    [InlineData("""
        {
          "sfx_c": { "voices": [ {
            "lowpas": 300 } ] }
        }
        """, 3, "sfx_c: voices[0]: lowpas: unknown field")]
    [InlineData("""
        { "sfx_d": { "voices": [ { "length": -1 } ] } }
        """, 1, "sfx_d: voices[0]: length: -1 is outside")]
    [InlineData("""
        { "sfx_e": { "voices": [ { "freq": "high" } ] } }
        """, 1, "sfx_e: voices[0]: freq: expected a number, found a string")]
    [InlineData("""
        { "sfx_f": { "loop": true, "voices": [ {} ] } }
        """, 1, "sfx_f: loop: a looping sound needs a 'length'")]
    [InlineData("""
        { "sfx_g": { "wave": "sine" } }
        """, 1, "sfx_g: needs 'voices' (a sound) or 'tracks' (music)")]
    [InlineData("""
        {
          "song": { "tempo": 100, "bars": 1,
            "tracks": [ { "instrument": {}, "pattern": "C4:4" },
                        { "instrument": {}, "pattern": "C4:3" } ] }
        }
        """, 4, "song: tracks[1]: its pattern of 3 beats does not fit the song's 4 beats")]
    [InlineData("""
        { "song": { "tracks": [ { "instrument": "piano", "pattern": "C4" } ] } }
        """, 1, "song: tracks[0]: instrument: no instrument named 'piano'")]
    [InlineData("""
        { "song": { "patterns": { "a": "$b", "b": "$a" }, "tracks": [ { "instrument": {}, "pattern": "$a" } ] } }
        """, 1, "in a circle")]
    [InlineData("""
        { "song": { "tracks": [ { "instrument": {}, "pattern": "C4:0" } ] } }
        """, 1, "song: tracks[0]: pattern: bad length in 'C4:0'")]
    [InlineData("""
        { "song": { "tracks": [ { "instrument": { "wave": "sine", "start": 1 }, "pattern": "C4" } ] } }
        """, 1, "song: tracks[0].instrument: start: unknown field")]
    [InlineData("""
        {
          "a": { "voices": [ {} ] },
          "a": { "voices": [ {} ] }
        }
        """, 3, "'a' is given twice")]
    public void Faults_in_meaning_name_the_recipe_the_field_and_the_line(string json, int line, string what)
    {
        var e = Fault(json);
        Assert.Equal(line, e.Line);
        Assert.StartsWith($"bad.json:{line}: ", e.Message);
        // Only a part is matched, so a row can leave out details such as the permitted range after
        // "-1 is outside".
        Assert.Contains(what, e.Message);
    }

    [Fact]
    public void The_same_name_in_two_files_is_refused()
    {
        // A fresh GUID keeps parallel or repeated runs from sharing a folder, where leftover files
        // would change the result.
        string dir = Path.Combine(Path.GetTempPath(), "synth-dup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "a.json"), """{ "sfx_x": { "voices": [ {} ] } }""");
            File.WriteAllText(Path.Combine(dir, "b.json"), """{ "sfx_x": { "voices": [ {} ] } }""");
            var e = Assert.Throws<RecipeException>(() => SynthLibrary.LoadDirectory(dir));
            // The blame falls on b.json, which requires a.json to be loaded first; the message
            // then points back to the earlier definition.
            Assert.Equal("b.json", e.File);
            Assert.Contains("sfx_x: already defined in a.json", e.Message);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_broken_file_in_a_folder_is_named_by_its_file_name()
    {
        string dir = Path.Combine(Path.GetTempPath(), "synth-bad-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "good.json"), """{ "sfx_x": { "voices": [ {} ] } }""");
            // One closing brace is missing, so the text ends while the outer object is still open.
            // The good file beside it must not hide the fault.
            File.WriteAllText(Path.Combine(dir, "broken.json"), "{\n  \"sfx_y\": { \"voices\": [ {} ]\n}\n");
            var e = Assert.Throws<RecipeException>(() => SynthLibrary.LoadDirectory(dir));
            // The bare file name is expected, not the temporary folder's full path.
            Assert.Equal("broken.json", e.File);
            // The line number is left open, since the fault only shows at the end of the text.
            Assert.Matches(@"^broken\.json:\d+: ", e.Message);
        }
        finally { Directory.Delete(dir, true); }
    }
}
