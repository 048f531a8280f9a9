using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tiltstone.Platform;

namespace Tiltstone.Desktop.Devices;

/// <summary>
/// Keeps the native libraries' messages out of the event lines and down to what a player can use.
/// Raylib prints its log on standard output, where event lines go: its warnings are routed to the
/// game's diagnostic log on standard error instead. The sound drivers (ALSA above all) print dozens of
/// lines on standard error when a machine has no sound card: those are held back while the audio
/// device opens, and the game's own one line ("no audio device; the game runs silent") stands for them.
/// </summary>
internal static unsafe partial class NativeChatter
{
    private static DiagnosticLog? log;

    /// <summary>Raylib's messages from now on go to <paramref name="target"/>.</summary>
    public static void RouteRaylibTo(DiagnosticLog target)
    {
        log = target;
        Raylib.SetTraceLogCallback(&OnRaylibMessage);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnRaylibMessage(int level, sbyte* format, sbyte* args)
    {
        try
        {
            string text = Format(format, args);
            // The audio device's failure is reported by the game itself, in words of its own.
            if (text.StartsWith("AUDIO: Failed to initialize", StringComparison.Ordinal)) return;
            if (level >= (int)TraceLogLevel.Error) log?.Error($"raylib: {text}");
            else if (level >= (int)TraceLogLevel.Warning) log?.Warn($"raylib: {text}");
        }
        catch (Exception) { } // an exception must never unwind into native code
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        // There the argument list reaches the callback as a pointer that vsnprintf takes as it is.
        bool canFormat = (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) && RuntimeInformation.ProcessArchitecture == Architecture.X64;
        if (!canFormat) return new string(format);
        const int size = 512;
        byte* buffer = stackalloc byte[size];
        int n = vsnprintf(buffer, size, format, args);
        return n < 0 ? new string(format) : Marshal.PtrToStringUTF8((nint)buffer) ?? "";
    }

    [LibraryImport("libc")]
    private static partial int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [LibraryImport("libc", SetLastError = false)]
    private static partial int dup(int fd);

    [LibraryImport("libc")]
    private static partial int dup2(int from, int to);

    [LibraryImport("libc")]
    private static partial int close(int fd);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    /// <summary>Runs <paramref name="action"/> with standard error (the file, not .NET's stream) sent to nowhere.</summary>
    public static void WithoutNativeStderr(Action action)
    {
        if (!OperatingSystem.IsLinux()) { action(); return; }
        Console.Error.Flush();
        const int stderr = 2, writeOnly = 1;
        int saved = dup(stderr);
        int sink = saved < 0 ? -1 : open("/dev/null", writeOnly);
        if (sink < 0)
        {
            if (saved >= 0) close(saved);
            action();
            return;
        }
        dup2(sink, stderr);
        close(sink);
        try { action(); }
        finally
        {
            dup2(saved, stderr);
            close(saved);
        }
    }
}
