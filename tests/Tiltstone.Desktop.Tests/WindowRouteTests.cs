using Xunit.Abstractions;

namespace Tiltstone.Desktop.Tests;

/// <summary>Input scripts in the real window: the same run as headless, frame for frame.</summary>
public sealed class WindowRouteTests(ITestOutputHelper output)
{
    [Fact]
    public async Task Route1_PlayedInTheWindow_ReachesTheExit_WithTheSameEventsAndSummaryAsHeadless()
    {
        if (DesktopProcess.NoDisplay(output)) return;
        string route = Path.Combine(DesktopProcess.Content, "routes", "1.input");
        string dir = Directory.CreateTempSubdirectory("tiltstone-window-route-").FullName;
        try
        {
            // Uncapped, so that the test waits only for drawing; the script's frames are the headless ones all the same.
            var window = await DesktopProcess.Run(output, "--level", "1", "--input", route, "--seconds", "6", "--events",
                "--fps-cap", "0", "--prefs", Path.Combine(dir, "window.json"));
            var headless = await DesktopProcess.Run(null, "--headless", "--level", "1", "--input", route, "--seconds", "6",
                "--prefs", Path.Combine(dir, "headless.json"));
            Assert.Equal(0, window.ExitCode);
            Assert.Contains("player-at-exit", window.GameLines);
            Assert.Equal(headless.GameLines, window.GameLines);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
