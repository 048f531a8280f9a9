using Raylib_cs;

namespace Tiltstone.Desktop.Rendering;

/// <summary>GPU textures made from pixels the renderer generates itself.</summary>
internal static unsafe class Textures
{
    /// <summary>
    /// Uploads RGBA pixels. With <paramref name="mipmaps"/> the pixels are a whole chain from
    /// <see cref="MipChain"/>: asking the GPU for mipmaps instead costs a software renderer over 100 ms,
    /// as it compiles its blit code at the first request.
    /// </summary>
    public static Texture2D FromRgba(byte[] rgba, int width, int height, bool repeat, bool mipmaps)
    {
        int levels = mipmaps ? MipLevels(width, height) : 1;
        if (rgba.Length < ChainBytes(width, height, levels))
            throw new ArgumentException($"{rgba.Length} bytes are too few for {width}x{height} in {levels} levels", nameof(rgba));
        Texture2D tex;
        fixed (byte* p = rgba)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return tex;
    }

    /// <summary>Levels down to 1 × 1 (halving each side, never below 1).</summary>
    public static int MipLevels(int width, int height)
    {
        int levels = 1;
        for (int w = width, h = height; w > 1 || h > 1; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) levels++;
        return levels;
    }

    private static int ChainBytes(int width, int height, int levels) => 4 * Texels(width, height, levels);

    /// <summary>Texels of an image with its smaller levels, each half the one above (never below 1 × 1).</summary>
    public static int Texels(int width, int height, int levels)
    {
        int texels = 0;
        for (int l = 0; l < Math.Max(1, levels); l++, width = Math.Max(1, width / 2), height = Math.Max(1, height / 2)) texels += width * height;
        return texels;
    }

    /// <summary>
    /// The pixels followed by every smaller level, each the 2 × 2 average of the one above (what a GPU's
    /// own mipmapping does), laid out as raylib uploads a mipmapped image. Pure CPU work, fine off the main thread.
    /// </summary>
    public static byte[] MipChain(byte[] rgba, int width, int height)
    {
        int levels = MipLevels(width, height);
        var chain = new byte[ChainBytes(width, height, levels)];
        Array.Copy(rgba, chain, width * height * 4);
        int src = 0, dst = width * height * 4;
        for (int l = 1; l < levels; l++)
        {
            int w = Math.Max(1, width / 2), h = Math.Max(1, height / 2);
            for (int y = 0; y < h; y++)
            {
                // A side already 1 wide is not halved: both samples are the same texel.
                int y0 = Math.Min(2 * y, height - 1), y1 = Math.Min(2 * y + 1, height - 1);
                for (int x = 0; x < w; x++)
                {
                    int x0 = Math.Min(2 * x, width - 1), x1 = Math.Min(2 * x + 1, width - 1);
                    int a = src + (y0 * width + x0) * 4, b = src + (y0 * width + x1) * 4;
                    int c = src + (y1 * width + x0) * 4, d = src + (y1 * width + x1) * 4;
                    int o = dst + (y * w + x) * 4;
                    for (int k = 0; k < 4; k++)
                        chain[o + k] = (byte)((chain[a + k] + chain[b + k] + chain[c + k] + chain[d + k] + 2) >> 2);
                }
            }
            src = dst;
            dst += w * h * 4;
            width = w;
            height = h;
        }
        return chain;
    }

    /// <summary>White with alpha falling off from the centre: particles, glows and blob shadows.</summary>
    public static byte[] SoftDot(int size, float hardness)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp((1 - d) / (1 - hardness), 0f, 1f);
                a = a * a * (3 - 2 * a);
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255);
            }
        return px;
    }
}
