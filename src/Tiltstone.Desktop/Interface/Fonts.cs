using Raylib_cs;
using Tiltstone.Platform;

namespace Tiltstone.Desktop.Interface;

/// <summary>
/// The interface's fonts: a TrueType face found on the system, with the accented letters of the
/// game's languages baked in. Raylib's own font has no accents, so it is only the last resort.
/// </summary>
internal sealed class Fonts : IDisposable
{
    public const int BaseSize = 64;

    private static readonly string[] RegularNames = { "DejaVuSans.ttf", "NotoSans-Regular.ttf", "LiberationSans-Regular.ttf", "FreeSans.ttf", "Arial.ttf", "arial.ttf", "segoeui.ttf" };
    private static readonly string[] BoldNames = { "DejaVuSans-Bold.ttf", "NotoSans-Bold.ttf", "LiberationSans-Bold.ttf", "FreeSansBold.ttf", "Arial Bold.ttf", "arialbd.ttf", "segoeuib.ttf" };

    private readonly bool ownsRegular, ownsBold;

    public Fonts(DiagnosticLog log)
    {
        var dirs = FontDirectories();
        int[] codepoints = Codepoints();
        string? regularPath = Find(dirs, RegularNames);
        string? boldPath = Find(dirs, BoldNames);

        Regular = Raylib.GetFontDefault();
        Bold = Regular;
        if (regularPath != null && TryLoad(regularPath, codepoints, out var r)) { Regular = r; ownsRegular = true; }
        else log.Warn("no TrueType font found in the usual font folders; accented letters will not show");
        if (boldPath != null && TryLoad(boldPath, codepoints, out var b)) { Bold = b; ownsBold = true; HasBold = true; }
        else Bold = Regular;
    }

    public Font Regular { get; }
    public Font Bold { get; }
    /// <summary>False when bold text has to be faked by drawing the regular face twice.</summary>
    public bool HasBold { get; }

    private static bool TryLoad(string path, int[] codepoints, out Font font)
    {
        font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
        if (font.GlyphCount <= 0 || font.Texture.Id == 0) return false;
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return true;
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
