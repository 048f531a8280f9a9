using System.Runtime.InteropServices;

namespace Tiltstone.Desktop;

/// <summary>
/// Whether a window can be opened at all. On Linux the windowing library crashes the process when the X
/// display is missing or unreachable, so the display is tried here first, by the same library it uses.
/// </summary>
public static class DisplayCheck
{
    public const string NoDisplay = "no display: set DISPLAY or use --headless";

    /// <summary>Null when a window can be tried; otherwise the one line to show.</summary>
    public static string? Problem(Func<string, string?>? environment = null) => Probe(out _, environment);

    /// <summary>As <see cref="Problem"/>, and the size of the X screen in pixels when one was reached.</summary>
    public static string? Probe(out (int Width, int Height)? screen, Func<string, string?>? environment = null)
    {
        screen = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        environment ??= Environment.GetEnvironmentVariable;
        string? display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
            // A Wayland session without XWayland is left to the windowing library to try.
            return string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")) ? NoDisplay : null;
        return CanOpen(display, out screen) ? null : NoDisplay;
    }

    /// <summary>
    /// A window size that the screen can hold: a window larger than the screen is made to fit it, keeping
    /// its shape, since the X server refuses sizes far beyond the screen.
    /// </summary>
    public static (int Width, int Height) Fit(int width, int height, (int Width, int Height)? screen)
    {
        if (screen is not var (sw, sh) || sw <= 0 || sh <= 0 || (width <= sw && height <= sh)) return (width, height);
        double k = Math.Min(sw / (double)width, sh / (double)height);
        return (Math.Max(1, (int)(width * k)), Math.Max(1, (int)(height * k)));
    }

    /// <summary>How many times a display is tried before it is called missing.</summary>
    public const int OpenAttempts = 5;

    /// <summary>
    /// Runs <paramref name="attempt"/> until it succeeds, at most <see cref="OpenAttempts"/> times with a
    /// <paramref name="pause"/> between. A busy X server (a test run opening many windows at once) can
    /// refuse a connection that succeeds a moment later; that must not read as "no display".
    /// </summary>
    public static bool WithRetries(Func<bool> attempt, Action pause)
    {
        for (int i = 1; ; i++)
        {
            if (attempt()) return true;
            if (i == OpenAttempts) return false;
            pause();
        }
    }

    private static bool CanOpen(string display, out (int, int)? screen)
    {
        (int, int)? reached = null;
        try
        {
            bool open = WithRetries(() =>
            {
                IntPtr d = XOpenDisplay(display);
                if (d == IntPtr.Zero) return false;
                int s = XDefaultScreen(d);
                reached = (XDisplayWidth(d, s), XDisplayHeight(d, s));
                XCloseDisplay(d);
                return true;
            }, () => Thread.Sleep(200));
            screen = reached;
            return open;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without libX11 the windowing library cannot reach an X display either.
            screen = null;
            return false;
        }
    }

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPStr)] string display);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XDefaultScreen(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XDisplayWidth(IntPtr display, int screen);

    [DllImport("libX11.so.6")]
    private static extern int XDisplayHeight(IntPtr display, int screen);
}
