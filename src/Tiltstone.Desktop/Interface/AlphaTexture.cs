using Raylib_cs;

namespace Tiltstone.Desktop.Interface;

/// <summary>
/// A font atlas is white glyphs on clear: only its alpha says anything. Raylib keeps it as grey and
/// alpha, two bytes a texel; kept as one channel that the GPU reads as white with that alpha, the two
/// faces' atlases (mipmaps included) take half the memory and draw the very same pixels. It needs the GL
/// call that sets a texture's channel swizzle (core in the GL 3.3 raylib runs on), which raylib does not
/// offer; where it cannot be had, the atlas goes up as grey and alpha after all.
/// </summary>
internal static unsafe class AlphaTexture
{
    private const int Texture2D = 0x0DE1, SwizzleRgba = 0x8E46, One = 1, Red = 0x1903;

    /// <summary>Looked up on the window's thread at the first upload, once its GL is loaded.</summary>
    private static readonly Lazy<IntPtr> TexParameteriv = new(() => Rendering.GlRenderer.Function("glTexParameteriv"));

    /// <summary>The alpha bytes of a grey-and-alpha image, every mipmap level included, in the same layout.</summary>
    public static byte[] AlphaOf(Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha) throw new ArgumentException($"a grey-and-alpha atlas, not {atlas.Format}", nameof(atlas));
        var alpha = new byte[Rendering.Textures.Texels(atlas.Width, atlas.Height, atlas.Mipmaps)];
        var grey = (byte*)atlas.Data;
        for (int i = 0; i < alpha.Length; i++) alpha[i] = grey[2 * i + 1];
        return alpha;
    }

    /// <summary>
    /// A texture of <paramref name="alpha"/> (see <see cref="AlphaOf"/>) that samples as white with that alpha:
    /// one channel where the swizzle can be set, else grey and alpha, white throughout as the atlas was.
    /// </summary>
    public static Texture2D Upload(byte[] alpha, int width, int height, int mipmaps)
    {
        nint swizzleCall = TexParameteriv.Value;
        if (swizzleCall == 0) return UploadWhite(alpha, width, height, mipmaps);
        Texture2D tex;
        fixed (byte* a = alpha)
        {
            var image = new Image { Data = a, Width = width, Height = height, Mipmaps = mipmaps, Format = PixelFormat.UncompressedGrayscale };
            tex = Raylib.LoadTextureFromImage(image);
        }
        if (tex.Id == 0) return tex;
        // Raylib reads a grey texture as (g, g, g, 1); this one is (1, 1, 1, a).
        int* swizzle = stackalloc int[] { One, One, One, Red };
        Rlgl.EnableTexture(tex.Id);
        ((delegate* unmanaged<int, int, int*, void>)swizzleCall)(Texture2D, SwizzleRgba, swizzle);
        Rlgl.DisableTexture();
        return tex;
    }

    private static Texture2D UploadWhite(byte[] alpha, int width, int height, int mipmaps)
    {
        var greyAlpha = new byte[2 * alpha.Length];
        for (int i = 0; i < alpha.Length; i++) (greyAlpha[2 * i], greyAlpha[2 * i + 1]) = (255, alpha[i]);
        fixed (byte* ga = greyAlpha)
            return Raylib.LoadTextureFromImage(new Image { Data = ga, Width = width, Height = height, Mipmaps = mipmaps, Format = PixelFormat.UncompressedGrayAlpha });
    }
}
