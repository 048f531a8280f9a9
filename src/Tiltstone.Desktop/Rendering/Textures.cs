using Raylib_cs;

namespace Tiltstone.Desktop.Rendering;

/// <summary>GPU textures made from pixels the renderer generates itself.</summary>
internal static unsafe class Textures
{
    public static Texture2D FromRgba(byte[] rgba, int width, int height, bool repeat, bool mipmaps)
    {
        Texture2D tex;
        fixed (byte* p = rgba)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        if (mipmaps) Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return tex;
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
