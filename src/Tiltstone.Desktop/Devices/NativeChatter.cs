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

    private static Action<string, bool>? noWindow;

    /// <summary>
    /// Runs a window's opening. Should the windowing library report that the window cannot be made (no GL
    /// of the version raylib asks for, no GL on the display at all, no pixel format that fits), raylib's
    /// setup would go on to use the window that does not exist: <paramref name="cannotOpen"/> is called
    /// instead, on this thread, with the library's own words and whether the cause may pass (a display that
    /// refused the connection), and must not return.
    /// </summary>
    public static T Opening<T>(Action<string, bool> cannotOpen, Func<T> open)
    {
        noWindow = cannotOpen;
        try { return open(); }
        finally { noWindow = null; }
    }

    /// <summary>GLFW could not start: with a display reached a moment before, the X server refused a connection.</summary>
    private const string NoWindowSystem = "GLFW: Failed to initialize GLFW";

    /// <summary>The other ways raylib's platform setup gives up, each with a warning of its own.</summary>
    private static readonly string[] PlatformFailures =
    {
        "GLFW: Failed to get primary monitor", "GLFW: Failed to determine Monitor to center Window",
        "GLFW: Failed to initialize Window", "PLATFORM: Failed to initialize graphic",
    };

    /// <summary>
    /// What raylib says just before it would use a window or GL it does not have, as the one line's reason;
    /// null for any other message. GLFW's errors that only come from a window that could not be made: its
    /// API, version and format unavailable (0x10006, 0x10007, 0x10009), written by raylib as
    /// "GLFW: Error: CODE Description: TEXT"; GL's functions not loaded; and raylib's platform setup giving up,
    /// after which its window opening goes on regardless (a display missing altogether never gets that far:
    /// the game looks for it first).
    /// </summary>
    internal static string? NoWindowReason(string message)
    {
        // The window was made, but the GL driver gave none of its functions on this thread: raylib warns and
        // then calls the first of them through a null pointer.
        if (message.StartsWith("GLAD: Cannot load OpenGL extensions", StringComparison.Ordinal))
            return "the graphics driver gave none of OpenGL's functions (raylib: GLAD: Cannot load OpenGL extensions)";
        // Raylib's platform setup gave up and says so, but its window opening goes on regardless and calls
        // GL that was never loaded.
        if (message.StartsWith(NoWindowSystem, StringComparison.Ordinal))
            return "the display refused the window system's connection (raylib: GLFW: Failed to initialize GLFW)";
        foreach (string failed in PlatformFailures)
            if (message.StartsWith(failed, StringComparison.Ordinal)) return $"the window system could not set the window up (raylib: {message.Trim()})";
        const string prefix = "GLFW: Error: ", description = " Description: ";
        if (!message.StartsWith(prefix, StringComparison.Ordinal)) return null;
        int end = message.IndexOf(description, prefix.Length, StringComparison.Ordinal);
        if (end < 0 || !int.TryParse(message.AsSpan(prefix.Length, end - prefix.Length), out int code)) return null;
        string what = code switch
        {
            0x10006 => "no OpenGL on this display",
            0x10007 => "the graphics driver offers no OpenGL 3.3",
            0x10009 => "no pixel format for OpenGL here",
            _ => "",
        };
        return what.Length == 0 ? null : $"{what} ({message[(end + description.Length)..].Trim()})";
    }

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
            // GLFW's "could not reach the display" while a window opens: the opening says it in its own words, or tries again.
            if (noWindow != null && text.StartsWith("GLFW: Error: 65550 ", StringComparison.Ordinal)) return;
            if (noWindow != null && NoWindowReason(text) is { } reason)
            {
                // Does not return: raylib would go on to use the window that was not made.
                noWindow(reason, text.StartsWith(NoWindowSystem, StringComparison.Ordinal));
                return;
            }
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
