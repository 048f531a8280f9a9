namespace Tiltstone.Desktop.Tests;

/// <summary>
/// A test that opens a real window: reported as skipped, with the reason, where there is no display,
/// so that the totals show it did not run rather than count it as passed.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowTests.NoDisplayReason is { } reason) Skip = reason;
    }
}

/// <inheritdoc cref="WindowFactAttribute"/>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowTests.NoDisplayReason is { } reason) Skip = reason;
    }
}

public static class WindowTests
{
    /// <summary>Why a window cannot be opened here, or null when it can.</summary>
    public static string? NoDisplayReason =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            ? "no display to open a window on (.ci/run gives one with Xvfb)"
            : null;

    /// <summary>Whether a program is on the PATH (xdotool, for tests that type into the window).</summary>
    public static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(d => File.Exists(Path.Combine(d, program)));
}
