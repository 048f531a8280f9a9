/*
 * Runs SynthStore against a temporary folder and compares its clips with direct calls to
 * Synth.Render. Several tests open a second store on the same folder, so the files on disk are all
 * that passes from one to the other. The Renders counter then tells whether a clip was read back
 * or made again.
 */
using Tiltstone.Platform.Audio.Synth;

namespace Tiltstone.Platform.Tests.Audio;

/// <summary>Clips made on demand and kept on disk sound exactly as a fresh render does.</summary>
public sealed class SynthStoreTests : IDisposable
{
    /// <summary>
    /// Order and spelling matter here: tests take the blip as Parse()[0] and the music as
    /// Parse()[1], and edit the text by replacing "freq": 660 exactly.
    /// </summary>
    private const string Recipes = """
        {
          "sfx_blip": { "voices": [ { "wave": "square", "duty": 0.3, "freq": 660, "length": 0.1 } ] },
          "music_tiny": { "tempo": 120, "bars": 2,
                          "tracks": [ { "instrument": { "wave": "triangle", "env": { "attack": 0.01, "decay": 0.2, "sustain": 0.5, "release": 0.6 } },
                                        "pattern": "C4 E4 G4 C5:5", "echo": { "beats": 0.5, "feedback": 0.4, "mix": 0.5 } } ] }
        }
        """;

    /// <summary>
    /// xUnit builds a new instance for each test, so each gets its own path. Only the name is made
    /// here, not the directory, which lets one test put a file in its place.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), $"tiltstone-store-{Guid.NewGuid():N}");

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private static IReadOnlyList<Recipe> Parse(string json = Recipes) => RecipeParser.Parse(json, "test.json");

    private SynthStore Store(string? json = null) => new(Parse(json ?? Recipes), folder);

    [Fact]
    public void A_second_store_reads_back_the_very_samples_a_fresh_render_makes()
    {
        var first = Store();
        // Prepare makes each clip and leaves it on disk, which accounts for the two renders
        // counted next.
        foreach (var clip in first.Clips().Values) clip.Prepare();
        Assert.Equal(2, first.Renders);

        var second = Store();
        var clips = second.Clips();
        foreach (var recipe in Parse())
        {
            var fresh = Synth.Render(recipe);
            var kept = clips[recipe.Name];
            Assert.Equal(fresh.Frames, kept.Frames);
            // Compared sample for sample with no tolerance, since a kept clip must match a fresh
            // render exactly.
            Assert.True(fresh.Samples.AsSpan().SequenceEqual(kept.Samples), $"{recipe.Name}: samples differ");
            Assert.Equal(fresh.Intro, kept.Intro);
        }
        // Counted after the samples were read above, so zero means they came from the first
        // store's files.
        Assert.Equal(0, second.Renders);
    }

    [Fact]
    public void Length_is_known_without_rendering()
    {
        var store = Store();
        foreach (var recipe in Parse())
        {
            var clip = store.Clips()[recipe.Name];
            // This render bypasses the store and so does not add to its Renders count.
            Assert.Equal(Synth.Render(recipe).Frames, clip.Frames);
            Assert.False(clip.IsLoaded);
        }
        Assert.Equal(0, store.Renders);
    }

    [Fact]
    public void Streaming_from_disk_plays_the_opening_then_the_loop_over_and_over()
    {
        var recipe = Parse().Single(r => r.Name == "music_tiny");
        var fresh = Synth.Render(recipe);
        var clip = Store().Clips()["music_tiny"];
        clip.Prepare();
        Assert.False(clip.IsLoaded); // prepared on disk, not held in memory

        // Read in awkward block sizes over two and a half passes.
        var got = new List<float>();
        using (var reader = clip.OpenReader())
        {
            // The last read may run past two and a half passes, so the expected list below is
            // grown to at least the same length and then trimmed to match.
            var block = new float[777];
            while (got.Count < fresh.Frames * 5 / 2) got.AddRange(block.AsSpan(0, reader.Read(block, loop: true)).ToArray());
        }
        // The first pass is Intro followed by the rest of Samples; each later pass is the whole of
        // Samples, whose opening also carries the tail of the pass before.
        var want = new List<float>(fresh.Intro!);
        want.AddRange(fresh.Samples[fresh.Intro!.Length..]);
        while (want.Count < got.Count) want.AddRange(fresh.Samples);
        Assert.Equal(want.Take(got.Count), got);
    }

    [Fact]
    public void Without_looping_a_reader_stops_after_one_pass()
    {
        var clip = Synth.Render(Parse().Single(r => r.Name == "music_tiny"));
        using var reader = clip.OpenReader();
        // The block has room for 1000 frames more than the clip, so a reader that wrapped round
        // would return more than clip.Frames.
        var block = new float[clip.Frames + 1000];
        Assert.Equal(clip.Frames, reader.Read(block, loop: false));
        Assert.Equal(0, reader.Read(block, loop: false));
    }

    [Theory]
    [InlineData("cut short")]
    [InlineData("not a clip")]
    [InlineData("empty")]
    public void A_damaged_kept_clip_is_rendered_again(string damage)
    {
        var store = Store();
        store.Clips()["sfx_blip"].Prepare();
        string path = store.PathOf("sfx_blip")!;
        // The good bytes are kept to check at the end that the repaired file is identical.
        byte[] bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path, damage switch
        {
            "cut short" => bytes[..(bytes.Length / 2)],
            "not a clip" => "{ \"hello\": 1 }"u8.ToArray(),
            _ => Array.Empty<byte>(),
        });

        var again = Store();
        var clip = again.Clips()["sfx_blip"];
        // Reading Samples is enough to bring about the one render counted below; Prepare is not
        // called on this store.
        Assert.Equal(Synth.Render(Parse()[0]).Samples, clip.Samples);
        Assert.Equal(1, again.Renders);
        Assert.Equal(bytes, File.ReadAllBytes(path));
    }

    [Fact]
    public void A_changed_recipe_renders_anew_and_its_old_file_goes()
    {
        var store = Store();
        store.Clips()["sfx_blip"].Prepare();
        string before = store.PathOf("sfx_blip")!;

        var changed = Store(Recipes.Replace("\"freq\": 660", "\"freq\": 440"));
        string after = changed.PathOf("sfx_blip")!;
        Assert.NotEqual(before, after);
        // The old file is looked for only after this call, so the test does not fix which step
        // removes it.
        changed.Clips()["sfx_blip"].Prepare();
        Assert.Equal(1, changed.Renders);
        Assert.True(File.Exists(after));
        Assert.False(File.Exists(before));
    }

    [Fact]
    public void Layout_and_comments_do_not_change_the_key()
    {
        // The value is still 660; only spacing and comments differ, so the path must not depend on
        // the raw text.
        string relaid = "// a comment\n" + Recipes.Replace("\"freq\": 660", "\n   \"freq\":   660 /* same */");
        Assert.Equal(Store().PathOf("sfx_blip"), Store(relaid).PathOf("sfx_blip"));
    }

    [Fact]
    public void Where_nothing_can_be_written_the_clips_still_play_from_memory()
    {
        // A file where the folder should be.
        File.WriteAllText(folder, "in the way");
        // Dispose deletes only a directory, so the finally block has to remove the blocking file
        // itself.
        try
        {
            var store = new SynthStore(Parse(), folder);
            var clip = store.Clips()["music_tiny"];
            clip.Prepare();
            Assert.True(clip.IsReady);
            using var reader = clip.OpenReader();
            var block = new float[100];
            Assert.Equal(100, reader.Read(block, loop: true));
            // The first pass opens with Intro, not with Samples, even when the clip plays from
            // memory.
            Assert.Equal(Synth.Render(Parse()[1]).Intro![..100], block);
        }
        finally { File.Delete(folder); }
    }
}
