using System.Diagnostics;
using Xunit.Abstractions;

namespace Tiltstone.Desktop.Tests;

/// <summary>
/// A display on which no window of the OpenGL the game needs can be made: the launch says so in one line
/// and exits with code 1, as for no display at all, and a first launch stores nothing.
/// </summary>
public sealed class NoGlWindowTests(ITestOutputHelper output)
{
    [XvfbFact]
    public Task ADisplayWithoutGl_IsOneLine_AndExitCode1() =>
        Launch(new[] { "-extension", "GLX" }, null, "could not open a window: no OpenGL on this display");

    [XvfbFact(NeedsMesa = true)]
    public Task ADriverWithoutOpenGl33_IsOneLine_AndExitCode1() =>
        Launch(Array.Empty<string>(), "2.1", "could not open a window: the graphics driver offers no OpenGL 3.3");

    [Theory]
    [InlineData("GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig", "the graphics driver offers no OpenGL 3.3 (GLX: Failed to create context: GLXBadFBConfig)")]
    [InlineData("GLFW: Error: 65542 Description: GLX: GLX extension not found", "no OpenGL on this display (GLX: GLX extension not found)")]
    [InlineData("GLFW: Error: 65545 Description: GLX: Failed to find a suitable GLXFBConfig", "no pixel format for OpenGL here (GLX: Failed to find a suitable GLXFBConfig)")]
    [InlineData("GLAD: Cannot load OpenGL extensions", "the graphics driver gave none of OpenGL's functions (raylib: GLAD: Cannot load OpenGL extensions)")]
    [InlineData("GLFW: Error: 65544 Description: X11: Failed to open display :9", null)] // raylib returns from that one
    [InlineData("GLFW: Error: 65538 Description: Cannot query entry point without a current OpenGL or OpenGL ES context", null)]
    [InlineData("GLFW: Error: x Description: y", null)]
    [InlineData("FILEIO: [shot.png] Failed to open file", null)]
    public void Only_what_raylib_cannot_come_back_from_ends_the_opening(string message, string? reason) =>
        Assert.Equal(reason, Tiltstone.Desktop.Devices.NativeChatter.NoWindowReason(message));

    private async Task Launch(string[] serverArgs, string? glVersion, string expected)
    {
        using var server = VirtualDisplay.Start(serverArgs);
        string folder = Directory.CreateTempSubdirectory("tiltstone-nogl-").FullName;
        try
        {
            string prefs = Path.Combine(folder, "prefs.json");
            var env = new Dictionary<string, string?> { ["DISPLAY"] = server.Name, ["WAYLAND_DISPLAY"] = null, ["MESA_GL_VERSION_OVERRIDE"] = glVersion };
            var result = await DesktopProcess.Run(output, env, "--frames", "5", "--prefs", prefs);

            Assert.Equal(1, result.ExitCode);
            var lines = result.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            var said = Assert.Single(lines, l => l.Contains("could not open a window"));
            Assert.Contains(expected, said);
            Assert.DoesNotContain(lines, l => l.StartsWith("[warn]") || l.Contains("Unhandled exception"));
            // The first scene was loaded beside the opening; what it would have stored is dropped.
            Assert.False(File.Exists(prefs), "a launch without a window wrote the preferences");
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}

/// <summary>A test that starts an X server of its own: skipped, with the reason, where Xvfb (or Mesa's GL, when it needs that) is missing.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    private static readonly string[] LibraryFolders = { "/usr/lib/x86_64-linux-gnu", "/usr/lib/aarch64-linux-gnu", "/usr/lib64", "/usr/lib" };

    public XvfbFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "needs an X server of its own (Linux)";
        else if (!WindowTests.OnPath("Xvfb")) Skip = "needs Xvfb to make a display without GL (apt install xvfb)";
    }

    private bool needsMesa;

    /// <summary>The case relies on Mesa's client GL (what serves an Xvfb display) honouring MESA_GL_VERSION_OVERRIDE.</summary>
    public bool NeedsMesa
    {
        get => needsMesa;
        set
        {
            needsMesa = value;
            if (value && Skip == null && !LibraryFolders.Any(d => File.Exists(Path.Combine(d, "libGLX_mesa.so.0"))))
                Skip = "needs Mesa's GL (libGLX_mesa.so.0) to offer too old an OpenGL on request";
        }
    }
}

/// <inheritdoc cref="XvfbFactAttribute"/>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (new XvfbFactAttribute().Skip is { } reason) Skip = reason;
    }
}

/// <summary>An X server of the test's own, started with the arguments given.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process process;
    public string Name { get; }

    private VirtualDisplay(Process process, string name) => (this.process, Name) = (process, name);

    public static VirtualDisplay Start(string[] args)
    {
        for (int n = 300 + Random.Shared.Next(400), tries = 0; tries < 20; n++, tries++)
        {
            if (File.Exists($"/tmp/.X{n}-lock")) continue;
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }.Concat(args)) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEndAsync();
            var until = DateTime.UtcNow.AddSeconds(20);
            while (!p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}") && DateTime.UtcNow < until) Thread.Sleep(20);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}")) return new VirtualDisplay(p, $":{n}");
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        throw new InvalidOperationException("could not start Xvfb on a free display");
    }

    public void Dispose()
    {
        try { process.Kill(); process.WaitForExit(5000); } catch (InvalidOperationException) { }
        process.Dispose();
    }
}
