using Raylib_cs;
using Tiltstone.Platform;

namespace Tiltstone.Desktop.Interface;

/// <summary>
/// The interface's fonts: a TrueType face found on the system, with the accented letters of the
/// game's languages baked in. Raylib's own font has no accents, so it is only the last resort.
/// </summary>
internal sealed unsafe class Fonts : IDisposable
{
    public const int BaseSize = 64;
    /// <summary>Pixels between glyphs in the atlas, as raylib's own loader leaves, so mipmaps do not bleed.</summary>
    private const int Padding = 4;

    private static readonly string[] RegularNames = { "DejaVuSans.ttf", "NotoSans-Regular.ttf", "LiberationSans-Regular.ttf", "FreeSans.ttf", "Arial.ttf", "arial.ttf", "segoeui.ttf" };
    private static readonly string[] BoldNames = { "DejaVuSans-Bold.ttf", "NotoSans-Bold.ttf", "LiberationSans-Bold.ttf", "FreeSansBold.ttf", "Arial Bold.ttf", "arialbd.ttf", "segoeuib.ttf" };

    private static readonly object Gate = new();
    private static Task<(Face? Regular, Face? Bold)>? preparing;

    private readonly bool ownsRegular, ownsBold;

    /// <summary>
    /// Rasterises both faces on background threads: it is pure CPU work (reading the files, drawing each
    /// glyph, packing the atlas) that would otherwise hold up the first frame for a third of a second; only
    /// the upload to the GPU waits for the window. Safe to call more than once.
    /// </summary>
    public static void StartPreparing()
    {
        lock (Gate)
            preparing ??= Task.Run(() =>
            {
                var dirs = FontDirectories();
                int[] codepoints = Codepoints();
                string? kept = FontAtlasFile.DefaultFolder();
                var bold = Task.Run(() => Find(dirs, BoldNames) is { } p ? Face.Prepare(p, codepoints, kept) : null);
                var regular = Find(dirs, RegularNames) is { } r ? Face.Prepare(r, codepoints, kept) : null;
                return (regular, bold.GetAwaiter().GetResult());
            });
    }

    public Fonts(DiagnosticLog log)
    {
        StartPreparing();
        var (regular, bold) = preparing!.GetAwaiter().GetResult();
        lock (Gate) preparing = null; // the glyph data now belongs to these fonts

        Regular = Raylib.GetFontDefault();
        Bold = Regular;
        if (regular?.Upload() is { } r) { Regular = r; ownsRegular = true; }
        else log.Warn("no TrueType font found in the usual font folders; accented letters will not show");
        if (bold?.Upload() is { } b) { Bold = b; ownsBold = true; HasBold = true; }
        else Bold = Regular;
    }

    public Font Regular { get; }
    public Font Bold { get; }
    /// <summary>False when bold text has to be faked by drawing the regular face twice.</summary>
    public bool HasBold { get; }

    /// <summary>A face rasterised into an atlas in memory, not yet on the GPU.</summary>
    internal sealed class Face
    {
        private GlyphInfo* glyphs;
        private Rectangle* recs;
        private Image atlas;
        // The atlas as alpha alone, made off the window's thread (then atlas is empty).
        private byte[]? alpha;
        private int width, height, mipmaps;
        private int count;

        /// <summary>Keeps the atlas's alpha alone and lets the grey-and-alpha image go (pure CPU work: no GL is asked off the window's thread).</summary>
        private Face Slimmed()
        {
            if (atlas.Data == null || atlas.Format != PixelFormat.UncompressedGrayAlpha) return this;
            (width, height, mipmaps) = (atlas.Width, atlas.Height, atlas.Mipmaps);
            alpha = AlphaTexture.AlphaOf(atlas);
            Raylib.UnloadImage(atlas);
            atlas = default;
            return this;
        }

        /// <summary>
        /// The face from the user's cache when it holds this font's atlas, else rasterised and put there:
        /// reading the atlas back takes a few milliseconds, drawing every glyph a few hundred.
        /// </summary>
        public static Face? Prepare(string path, int[] codepoints, string? folder)
        {
            string? kept = FontAtlasFile.PathFor(folder, path, BaseSize, Padding, codepoints);
            if (kept != null && FontAtlasFile.TryRead(kept, codepoints.Length, out var glyphs, out var recs, out var atlas))
                return new Face { glyphs = glyphs, recs = recs, atlas = atlas, count = codepoints.Length }.Slimmed();
            var face = Rasterise(path, codepoints);
            if (face != null && kept != null) FontAtlasFile.Write(kept, face.glyphs, face.recs, face.count, face.atlas);
            return face?.Slimmed();
        }

        public static Face? Rasterise(string path, int[] codepoints)
        {
            byte[] data;
            try { data = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
            var face = new Face { count = codepoints.Length };
            fixed (byte* d = data)
            fixed (int* cps = codepoints)
                face.glyphs = Raylib.LoadFontData(d, data.Length, BaseSize, cps, codepoints.Length, FontType.Default);
            if (face.glyphs == null) return null;
            Rectangle* r = null;
            face.atlas = Raylib.GenImageFontAtlas(face.glyphs, &r, face.count, BaseSize, Padding, 0);
            face.recs = r;
            fixed (Image* atlas = &face.atlas) CropToGlyphs(atlas, r, face.count);
            // The mipmaps too: made on the GPU they cost a software renderer over 100 ms of the first frame.
            fixed (Image* atlas = &face.atlas) Raylib.ImageMipmaps(atlas);
            return face;
        }

        /// <summary>
        /// Cuts off the rows below the last glyph. raylib sizes an atlas by a power of two before it packs,
        /// row by row from the top, so the bold face's 2048 by 1024 held its glyphs in the upper 500 rows:
        /// half of it, 1.4 MB on the GPU with its mipmaps, was empty. Kept to whole 64-row bands, so that the
        /// first mipmaps still halve exactly.
        /// </summary>
        internal static void CropToGlyphs(Image* atlas, Rectangle* recs, int count)
        {
            float bottom = 0;
            for (int i = 0; i < count; i++) bottom = MathF.Max(bottom, recs[i].Y + recs[i].Height + Padding);
            int height = Math.Min(atlas->Height, ((int)MathF.Ceiling(bottom) + 63) / 64 * 64);
            if (height < atlas->Height) Raylib.ImageCrop(atlas, new Rectangle(0, 0, atlas->Width, height));
        }

        /// <summary>Makes the font on the GPU; the glyph data passes to it (UnloadFont frees it).</summary>
        public Font? Upload()
        {
            if (atlas.Data == null && alpha == null) return null;
            var font = new Font
            {
                BaseSize = BaseSize, GlyphCount = count, GlyphPadding = Padding,
                Texture = alpha != null ? AlphaTexture.Upload(alpha, width, height, mipmaps) : Raylib.LoadTextureFromImage(atlas),
                Recs = recs, Glyphs = glyphs,
            };
            alpha = null;
            if (atlas.Data != null) Raylib.UnloadImage(atlas);
            atlas = default;
            if (font.Texture.Id == 0) return null;
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            return font;
        }
    }

    /// <summary>ASCII, Latin-1 and Latin Extended-A, and the punctuation and symbols translations use.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 383; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x20AC, 0x2039, 0x203A,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2717, 0x266A });
        return list.ToArray();
    }

    private static List<string> FontDirectories()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var dirs = new List<string>();
        if (Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } data) dirs.Add(Path.Combine(data, "fonts"));
        dirs.AddRange(new[]
        {
            "/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(home, ".local/share/fonts"), Path.Combine(home, ".fonts"),
            "/Library/Fonts", "/System/Library/Fonts", Path.Combine(home, "Library/Fonts"),
            Environment.GetFolderPath(Environment.SpecialFolder.Fonts),
        });
        return dirs.Where(d => d.Length > 0 && Directory.Exists(d)).Distinct().ToList();
    }

    /// <summary>The first of <paramref name="names"/> (in preference order) found anywhere under the folders.</summary>
    public static string? Find(IReadOnlyList<string> dirs, IReadOnlyList<string> names)
    {
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var dir in dirs)
        {
            IEnumerable<string> files;
            try { files = Directory.EnumerateFiles(dir, "*.ttf", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 4 }); }
            catch (IOException) { continue; }
            catch (UnauthorizedAccessException) { continue; }
            foreach (var f in files) found.TryAdd(Path.GetFileName(f), f);
        }
        foreach (var n in names) if (found.TryGetValue(n, out var path)) return path;
        return null;
    }

    public void Dispose()
    {
        if (ownsRegular) Raylib.UnloadFont(Regular);
        if (ownsBold) Raylib.UnloadFont(Bold);
    }
}
