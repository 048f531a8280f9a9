using System.Runtime.InteropServices;

namespace Tiltstone.Desktop.Devices;

/// <summary>
/// The start-up's native scratch (glyph rasterising, shader compiling, texture uploads) is freed by the
/// first frame, but the C library keeps the pages; handing them back lowers the resident memory by several
/// megabytes for the rest of the run. Only glibc has the call; elsewhere this does nothing.
/// </summary>
internal static partial class NativeHeap
{
    public static void GiveBackFreePages()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = malloc_trim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { } // musl and others have no such call
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
