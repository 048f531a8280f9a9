using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tiltstone.Desktop.Rendering;

/// <summary>
/// Which OpenGL renderer the window got, and whether it rasterises on the CPU. Multisampling costs a
/// third of a frame on a software rasteriser and next to nothing on a real GPU, so the window asks.
/// </summary>
public static class GlRenderer
{
    private const uint GlRendererName = 0x1F01;

    /// <summary>Substrings of the renderer names of CPU rasterisers (Mesa, Google, Windows).</summary>
    private static readonly string[] SoftwareNames =
        { "llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "lavapipe", "gdi generic", "microsoft basic render" };

    /// <summary>The renderer string of the current context, or null when it cannot be read.</summary>
    public static unsafe string? Name()
    {
        nint fn = GetStringFunction();
        if (fn == 0) return null;
        try
        {
            byte* s = ((delegate* unmanaged<uint, byte*>)fn)(GlRendererName);
            return s == null ? null : Marshal.PtrToStringUTF8((nint)s);
        }
        catch (Exception e) when (e is SEHException or AccessViolationException) { return null; }
    }

    public static bool IsSoftware(string? renderer) =>
        renderer != null && SoftwareNames.Any(n => renderer.Contains(n, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Tells the driver that no more shaders will be compiled for a while. Mesa then drops its library of
    /// GLSL built-in functions, some 6 MB it builds at the first compile and would otherwise keep for the
    /// whole run; a later compile builds it again. Call when no shader build is expected soon; it costs
    /// nothing when there is nothing to drop.
    /// </summary>
    public static unsafe void ReleaseShaderCompiler()
    {
        nint fn = Function("glReleaseShaderCompiler");
        if (fn == 0) return;
        try { ((delegate* unmanaged<void>)fn)(); }
        catch (Exception e) when (e is SEHException or AccessViolationException) { }
    }

    private static nint GetStringFunction() => Function("glGetString");

    /// <summary>
    /// A GL entry point for the window's context, or 0. Raylib loads GL through glad and keeps each entry
    /// point in a pointer it exports ("glad_" and the name); failing that (a raylib that exports none), the
    /// system's GL library answers for the current context. Called on the window's thread once it is open.
    /// </summary>
    internal static unsafe nint Function(string name)
    {
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)
            && NativeLibrary.TryGetExport(raylib, "glad_" + name, out var slot) && *(nint*)slot != 0)
            return *(nint*)slot;
        foreach (var lib in new[] { "libGL.so.1", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
            if (NativeLibrary.TryLoad(lib, out var gl) && NativeLibrary.TryGetExport(gl, name, out var f))
                return f;
        return 0;
    }
}
