/*
 * Tests the font cache with a real TrueType face of the machine and a temporary cache folder.
 * Fonts.Face.Prepare rasterises a face and keeps it as an atlas file, FontAtlasFile.PathFor tells
 * where that file lies, and TryRead and Write load and store it. The tests call PathFor with the
 * same font, size and glyphs as Prepare uses, then inspect, damage or compare the file found
 * there. The last test needs no font and checks AlphaTexture.AlphaOf on a hand-made image.
 */
using Raylib_cs;
using Tiltstone.Desktop.Interface;

namespace Tiltstone.Desktop.Tests;

/// <summary>Fonts are rasterised once and read back from the user's cache on later launches, unchanged.</summary>
public sealed unsafe class FontAtlasTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each one starts with an empty cache and Dispose
    /// removes it afterwards.
    /// </summary>
    private readonly string cache = Directory.CreateTempSubdirectory("tiltstone-fonts-").FullName;

    public void Dispose() => Directory.Delete(cache, recursive: true);

    /// <summary>A small TrueType face of this machine's, and a few glyphs of it (accents too).</summary>
    private static (string Path, int[] Codepoints) SomeFont()
    {
        var dirs = new[] { "/usr/share/fonts", "/usr/local/share/fonts", "/Library/Fonts", "C:\\Windows\\Fonts" }.Where(Directory.Exists).ToList();
        string? path = Fonts.Find(dirs, new[] { "DejaVuSans.ttf", "NotoSans-Regular.ttf", "LiberationSans-Regular.ttf", "FreeSans.ttf", "arial.ttf" });
        Assert.True(path != null, "no TrueType font on this machine for the test (the game itself falls back to raylib's)");
        // The order matters: the first test expects 'A' at index 0 and reads 'a' at index 1.
        return (path!, "Aaéß€?".Select(c => (int)c).ToArray());
    }

    [Fact]
    public void A_kept_atlas_reads_back_as_the_very_face_that_was_rasterised()
    {
        var (font, codepoints) = SomeFont();
        string kept = FontAtlasFile.PathFor(cache, font, Fonts.BaseSize, 4, codepoints)!;

        var made = Fonts.Face.Prepare(font, codepoints, cache);
        Assert.NotNull(made);
        Assert.True(File.Exists(kept), "the rasterised face was not kept");
        byte[] first = File.ReadAllBytes(kept);

        // A successful read hands over three blocks of native memory, the glyphs, the rectangles
        // and the atlas pixels. The caller owns them, so they are released in the finally block
        // even when an assertion fails.
        Assert.True(FontAtlasFile.TryRead(kept, codepoints.Length, out var glyphs, out var recs, out var atlas));
        try
        {
            Assert.True(atlas.Mipmaps > 1, "the mipmaps are kept with the atlas");
            // Written again from what was read, the file is byte for byte the same: nothing was lost on the way.
            string again = Path.Combine(cache, "again.atlas");
            FontAtlasFile.Write(again, glyphs, recs, codepoints.Length, atlas);
            Assert.Equal(first, File.ReadAllBytes(again));
            Assert.Equal('A', glyphs[0].Value);
            Assert.True(recs[1].Width > 0 && glyphs[1].AdvanceX > 0);
        }
        finally
        {
            Raylib.MemFree(glyphs);
            Raylib.MemFree(recs);
            Raylib.MemFree(atlas.Data);
        }
    }

    [Fact]
    public void A_kept_atlas_ends_below_its_lowest_glyph_and_holds_every_glyph()
    {
        var (font, _) = SomeFont();
        // The game's whole glyph set is used here instead of the few from SomeFont, so that the
        // atlas has many glyphs to place.
        int[] codepoints = Fonts.Codepoints();
        Assert.NotNull(Fonts.Face.Prepare(font, codepoints, cache));
        string kept = FontAtlasFile.PathFor(cache, font, Fonts.BaseSize, 4, codepoints)!;
        Assert.True(FontAtlasFile.TryRead(kept, codepoints.Length, out var glyphs, out var recs, out var atlas));
        try
        {
            float bottom = 0;
            for (int i = 0; i < codepoints.Length; i++)
            {
                var r = recs[i];
                // The rectangles are in atlas pixels, and one that reached over an edge would mean
                // a glyph cut off when the rows below were trimmed.
                Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= atlas.Width && r.Y + r.Height <= atlas.Height, $"glyph {i} at {r.X},{r.Y} {r.Width}x{r.Height} outside {atlas.Width}x{atlas.Height}");
                bottom = Math.Max(bottom, r.Y + r.Height);
            }
            output.WriteLine($"{atlas.Width}x{atlas.Height}, lowest glyph ends at row {bottom}");
            // No more than one 64-row band below the lowest glyph and its padding.
            Assert.True(atlas.Height <= bottom + 4 + 64, $"{atlas.Height} rows for glyphs down to row {bottom}");
            // A height of 192 passes as three bands of 64 and 32 passes as a power of two, but 100
            // would fail.
            Assert.True(atlas.Height % 64 == 0 || System.Numerics.BitOperations.IsPow2(atlas.Height), $"height {atlas.Height}");
        }
        finally
        {
            Raylib.MemFree(glyphs);
            Raylib.MemFree(recs);
            Raylib.MemFree(atlas.Data);
        }
    }

    [Theory]
    [InlineData("cut short")]
    [InlineData("another file")]
    [InlineData("empty")]
    public void A_damaged_or_foreign_file_is_not_read_and_the_face_is_rasterised_and_kept_again(string damage)
    {
        var (font, codepoints) = SomeFont();
        string kept = FontAtlasFile.PathFor(cache, font, Fonts.BaseSize, 4, codepoints)!;
        Assert.NotNull(Fonts.Face.Prepare(font, codepoints, cache));
        // These bytes are the measure for the end of the test: rasterising the same face again
        // must give exactly the same file.
        byte[] good = File.ReadAllBytes(kept);
        File.WriteAllBytes(kept, damage switch
        {
            "cut short" => good[..(good.Length - 10)],
            "another file" => "TSFONT02 but not really a font atlas at all"u8.ToArray(),
            _ => Array.Empty<byte>(),
        });
        Assert.False(FontAtlasFile.TryRead(kept, codepoints.Length, out _, out _, out _));
        // The damaged file still lies at the path Prepare looks in, so this call has to reject it,
        // rasterise afresh and write over it.
        Assert.NotNull(Fonts.Face.Prepare(font, codepoints, cache));
        Assert.Equal(good, File.ReadAllBytes(kept));
    }

    [Fact]
    public void Another_set_of_glyphs_or_size_is_another_file()
    {
        var (font, codepoints) = SomeFont();
        string one = FontAtlasFile.PathFor(cache, font, Fonts.BaseSize, 4, codepoints)!;
        // Leaving out the last glyph must change the path, or an atlas that lacks a glyph could be
        // taken for the full set. The next line asks the same of the size.
        Assert.NotEqual(one, FontAtlasFile.PathFor(cache, font, Fonts.BaseSize, 4, codepoints[..^1]));
        Assert.NotEqual(one, FontAtlasFile.PathFor(cache, font, 32, 4, codepoints));
    }

    [Fact]
    public void Keeping_a_face_deletes_its_files_under_earlier_digests_and_leaves_other_faces_alone()
    {
        var (font, codepoints) = SomeFont();
        string face = Path.GetFileNameWithoutExtension(font);
        // The four names try the rule for what may be deleted: the face's name, a dash and a
        // digest, here of 32 or 20 hex digits. The Bold file also begins with the face's name but
        // has more before its digest, and "notes" is not hex, so both must stay.
        string earlier = Path.Combine(cache, $"{face}-93022e6cbe678b4f14f12dfc5c63d9f5.atlas");
        string shorterKey = Path.Combine(cache, $"{face}-e90240cd14b0e92935a6.atlas");
        string otherFace = Path.Combine(cache, $"{face}-Bold-4bfaf2722212e16b8c33b3f6f1e28786.atlas");
        string notOurs = Path.Combine(cache, $"{face}-notes.atlas");
        foreach (var f in new[] { earlier, shorterKey, otherFace, notOurs }) File.WriteAllText(f, "old");

        Assert.NotNull(Fonts.Face.Prepare(font, codepoints, cache));

        string kept = FontAtlasFile.PathFor(cache, font, Fonts.BaseSize, 4, codepoints)!;
        Assert.True(File.Exists(kept));
        Assert.False(File.Exists(earlier), "an earlier digest's file of the same face stayed");
        Assert.False(File.Exists(shorterKey), "an earlier key form's file of the same face stayed");
        Assert.True(File.Exists(otherFace), "another face's file was deleted");
        Assert.True(File.Exists(notOurs), "a file that is not a digest-named atlas was deleted");
    }

    [Fact]
    public unsafe void An_atlas_kept_as_alpha_alone_holds_each_texel_s_alpha_at_every_level()
    {
        // 4x2 and its 2x1 and 1x1 levels: 11 grey-and-alpha texels.
        int texels = Tiltstone.Desktop.Rendering.Textures.Texels(4, 2, 3);
        // 4x2, 2x1 and 1x1 make 8 + 2 + 1 texels.
        Assert.Equal(11, texels);
        var pairs = new byte[texels * 2];
        // The alphas run from 3 to 203 in steps of 20, all different and none equal to the grey
        // 255, so a grey byte or a texel out of order would show.
        for (int i = 0; i < texels; i++) (pairs[2 * i], pairs[2 * i + 1]) = (255, (byte)(i * 20 + 3));
        // The image holds a bare pointer into the array, so the array must stay pinned until
        // AlphaOf has read it.
        fixed (byte* p = pairs)
        {
            var image = new Raylib_cs.Image { Data = p, Width = 4, Height = 2, Mipmaps = 3, Format = Raylib_cs.PixelFormat.UncompressedGrayAlpha };
            Assert.Equal(Enumerable.Range(0, texels).Select(i => (byte)(i * 20 + 3)), AlphaTexture.AlphaOf(image));
        }
    }
}
