using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tiltstone.Desktop.Interface;

/// <summary>
/// A font atlas is white glyphs on clear: only its alpha says anything. Raylib keeps it as grey and
/// alpha, two bytes a texel; kept as one channel that the GPU reads as white with that alpha, the two
/// faces' atlases (mipmaps included) take half the memory and draw the very same pixels. It needs the GL
/// call that sets a texture's channel swizzle (core in the GL 3.3 raylib runs on), which raylib does not
/// offer; where the system's GL library cannot be asked for it, the atlas is uploaded as it is.
/// </summary>
internal static unsafe class AlphaTexture
{
    private const int Texture2D = 0x0DE1, SwizzleRgba = 0x8E46, One = 1, Red = 0x1903;

    private static readonly Lazy<IntPtr> TexParameteriv = new(Find);

    /// <summary>Whether atlases can be kept as alpha alone here.</summary>
    public static bool Available => TexParameteriv.Value != IntPtr.Zero;

    /// <summary>The alpha bytes of a grey-and-alpha image, every mipmap level included, in the same layout.</summary>
    public static byte[] AlphaOf(Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha) throw new ArgumentException($"a grey-and-alpha atlas, not {atlas.Format}", nameof(atlas));
        var alpha = new byte[Rendering.Textures.Texels(atlas.Width, atlas.Height, atlas.Mipmaps)];
        var grey = (byte*)atlas.Data;
        for (int i = 0; i < alpha.Length; i++) alpha[i] = grey[2 * i + 1];
        return alpha;
    }

    /// <summary>A one-channel texture of <paramref name="alpha"/> (see <see cref="AlphaOf"/>) that samples as white with that alpha.</summary>
    public static Texture2D Upload(byte[] alpha, int width, int height, int mipmaps)
    {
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
        ((delegate* unmanaged<int, int, int*, void>)TexParameteriv.Value)(Texture2D, SwizzleRgba, swizzle);
        Rlgl.DisableTexture();
        return tex;
    }

    private static IntPtr Find()
    {
        // A GL 1.1 entry point: the system's GL library exports it itself on every desktop system.
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so" };
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glTexParameteriv", out var f))
                return f;
        return IntPtr.Zero;
    }
}
