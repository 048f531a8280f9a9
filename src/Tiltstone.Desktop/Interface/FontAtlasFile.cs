using System.Buffers.Binary;
using System.Text;
using Raylib_cs;
using Tiltstone.Platform.Storage;

namespace Tiltstone.Desktop.Interface;

/// <summary>
/// A rasterised font kept in the user's cache folder: its glyph metrics, their places in the atlas and the
/// atlas with its mipmaps. One file per font, named by a digest of the font file (path, size, time) and of
/// the glyphs asked for, so a changed font or glyph set is rasterised anew. A damaged file is ignored.
/// </summary>
internal static unsafe class FontAtlasFile
{
    private static readonly byte[] Magic = "TSFONT02"u8.ToArray();
    private const int GlyphBytes = 4 * 4 + 4 * 4; // value, offsets, advance; then the atlas rectangle
    private const int HeaderBytes = 8 + 6 * 4;

    /// <summary>The user's folder for kept fonts; null without a home.</summary>
    public static string? DefaultFolder() => UserCache.Folder("fonts");

    public static string? PathFor(string? folder, string fontPath, int size, int padding, int[] codepoints)
    {
        if (folder == null) return null;
        FileInfo info;
        try { info = new FileInfo(fontPath); if (!info.Exists) return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var key = new StringBuilder();
        key.Append(Path.GetFullPath(fontPath)).Append('|').Append(info.Length).Append('|').Append(info.LastWriteTimeUtc.Ticks)
           .Append('|').Append(size).Append('|').Append(padding).Append('|').Append(string.Join(',', codepoints)).Append("|cropped");
        return Path.Combine(folder, $"{Path.GetFileNameWithoutExtension(fontPath)}-{CacheKey.Of(key.ToString())}.atlas");
    }

    /// <summary>
    /// The glyphs, rectangles and atlas, in memory that raylib owns (so UnloadFont frees it as usual);
    /// false when the file is missing, of another count or damaged.
    /// </summary>
    public static bool TryRead(string path, int count, out GlyphInfo* glyphs, out Rectangle* recs, out Image atlas)
    {
        glyphs = null;
        recs = null;
        atlas = default;
        byte[] bytes;
        try { if (!File.Exists(path)) return false; bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        var span = bytes.AsSpan();
        if (span.Length < HeaderBytes || !span[..8].SequenceEqual(Magic)) return false;
        int n = BinaryPrimitives.ReadInt32LittleEndian(span[8..]);
        int width = BinaryPrimitives.ReadInt32LittleEndian(span[12..]);
        int height = BinaryPrimitives.ReadInt32LittleEndian(span[16..]);
        int mipmaps = BinaryPrimitives.ReadInt32LittleEndian(span[20..]);
        var format = (PixelFormat)BinaryPrimitives.ReadInt32LittleEndian(span[24..]);
        int dataBytes = BinaryPrimitives.ReadInt32LittleEndian(span[28..]);
        if (n != count || width <= 0 || height <= 0 || mipmaps <= 0 || width > 16384 || height > 16384 || dataBytes <= 0
            || dataBytes != DataSize(width, height, mipmaps, format)
            || (long)HeaderBytes + (long)n * GlyphBytes + dataBytes != span.Length) return false;

        glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(n * sizeof(GlyphInfo)));
        recs = (Rectangle*)Raylib.MemAlloc((uint)(n * sizeof(Rectangle)));
        var at = span[HeaderBytes..];
        for (int i = 0; i < n; i++, at = at[GlyphBytes..])
        {
            // No per-glyph picture: drawing and measuring use the atlas alone.
            glyphs[i] = new GlyphInfo
            {
                Value = BinaryPrimitives.ReadInt32LittleEndian(at),
                OffsetX = BinaryPrimitives.ReadInt32LittleEndian(at[4..]),
                OffsetY = BinaryPrimitives.ReadInt32LittleEndian(at[8..]),
                AdvanceX = BinaryPrimitives.ReadInt32LittleEndian(at[12..]),
            };
            recs[i] = new Rectangle(
                BinaryPrimitives.ReadSingleLittleEndian(at[16..]), BinaryPrimitives.ReadSingleLittleEndian(at[20..]),
                BinaryPrimitives.ReadSingleLittleEndian(at[24..]), BinaryPrimitives.ReadSingleLittleEndian(at[28..]));
        }
        void* data = Raylib.MemAlloc((uint)dataBytes);
        at[..dataBytes].CopyTo(new Span<byte>(data, dataBytes));
        atlas = new Image { Data = data, Width = width, Height = height, Mipmaps = mipmaps, Format = format };
        return true;
    }

    /// <summary>Keeps a rasterised face; written under another name and renamed, so a reader never sees half a file.</summary>
    public static void Write(string path, GlyphInfo* glyphs, Rectangle* recs, int count, Image atlas)
    {
        int dataBytes = DataSize(atlas.Width, atlas.Height, atlas.Mipmaps, atlas.Format);
        if (atlas.Data == null || dataBytes <= 0) return;
        var bytes = new byte[HeaderBytes + count * GlyphBytes + dataBytes];
        var span = bytes.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], count);
        BinaryPrimitives.WriteInt32LittleEndian(span[12..], atlas.Width);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], atlas.Height);
        BinaryPrimitives.WriteInt32LittleEndian(span[20..], atlas.Mipmaps);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], (int)atlas.Format);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], dataBytes);
        var at = span[HeaderBytes..];
        for (int i = 0; i < count; i++, at = at[GlyphBytes..])
        {
            BinaryPrimitives.WriteInt32LittleEndian(at, glyphs[i].Value);
            BinaryPrimitives.WriteInt32LittleEndian(at[4..], glyphs[i].OffsetX);
            BinaryPrimitives.WriteInt32LittleEndian(at[8..], glyphs[i].OffsetY);
            BinaryPrimitives.WriteInt32LittleEndian(at[12..], glyphs[i].AdvanceX);
            BinaryPrimitives.WriteSingleLittleEndian(at[16..], recs[i].X);
            BinaryPrimitives.WriteSingleLittleEndian(at[20..], recs[i].Y);
            BinaryPrimitives.WriteSingleLittleEndian(at[24..], recs[i].Width);
            BinaryPrimitives.WriteSingleLittleEndian(at[28..], recs[i].Height);
        }
        new ReadOnlySpan<byte>(atlas.Data, dataBytes).CopyTo(at);
        string temp = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
            ForgetEarlierFiles(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception f) when (f is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Deletes the same face's files under other digests: they are never read again once the font, its
    /// glyphs or the key changed, and each holds megabytes. Another face's files (a longer name) stay.
    /// </summary>
    private static void ForgetEarlierFiles(string path)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        int dash = name.LastIndexOf('-');
        if (dash <= 0 || !IsDigest(name[(dash + 1)..])) return;
        string face = name[..(dash + 1)];
        foreach (string other in Directory.EnumerateFiles(Path.GetDirectoryName(path)!, face + "*.atlas"))
        {
            if (other == path || !IsDigest(Path.GetFileNameWithoutExtension(other)[face.Length..])) continue;
            try { File.Delete(other); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static bool IsDigest(string s) => s.Length >= 16 && s.All(Uri.IsHexDigit);

    /// <summary>Bytes of an image with its mipmaps, each level half the one before (at least one pixel).</summary>
    private static int DataSize(int width, int height, int mipmaps, PixelFormat format)
    {
        long total = 0;
        for (int i = 0, w = width, h = height; i < mipmaps; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            total += Raylib.GetPixelDataSize(w, h, format);
        return total > int.MaxValue ? -1 : (int)total;
    }
}
