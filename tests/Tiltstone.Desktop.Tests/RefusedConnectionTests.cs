using System.Net.Sockets;
using Xunit.Abstractions;

namespace Tiltstone.Desktop.Tests;

/// <summary>
/// A busy X server refuses a connection now and then. The game reaches the display first and then opens
/// its window over another connection; that one being refused used to crash the process inside raylib
/// (its window setup goes on after the windowing library failed to start). The opening is tried again.
/// </summary>
public sealed class RefusedConnectionTests(ITestOutputHelper output)
{
    public static TheoryData<int, int, string?> Cases => new()
    {
        // connections refused (by their number, from 1), exit code, the error line's words
        { 2, 0, null },                   // the window's first connection: refused once, taken at the next try
        { int.MaxValue, 1, "could not open a window: the display refused the window system's connection" }, // every one after the first
    };

    [XvfbTheory]
    [MemberData(nameof(Cases))]
    public async Task A_refused_connection_is_tried_again_and_never_crashes(int refuseUpTo, int code, string? line)
    {
        using var server = VirtualDisplay.Start(Array.Empty<string>());
        using var refusing = new RefusingDisplay(server.Name, refuseUpTo);
        string folder = Directory.CreateTempSubdirectory("tiltstone-refused-").FullName;
        try
        {
            var env = new Dictionary<string, string?> { ["DISPLAY"] = refusing.Name, ["WAYLAND_DISPLAY"] = null };
            var result = await DesktopProcess.Run(output, env, "--frames", "3", "--prefs", Path.Combine(folder, "prefs.json"));
            Assert.Equal(code, result.ExitCode);
            Assert.True(refusing.Refused >= 1, "no connection was refused: the test did not reach the window's opening");
            var errors = result.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("[error]") || l.StartsWith("[warn]")).ToList();
            if (line == null) Assert.Empty(errors);
            else Assert.Contains(line, Assert.Single(errors));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    /// <summary>
    /// A display of its own in front of a real one: it passes every connection through but for those whose
    /// number (from 1, in the order they come) is from 2 up to the one given, which it closes at once.
    /// </summary>
    private sealed class RefusingDisplay : IDisposable
    {
        private readonly Socket listener;
        private readonly string path;
        private readonly CancellationTokenSource stop = new();
        private int count, refused;

        public string Name { get; }
        public int Refused => Volatile.Read(ref refused);

        public RefusingDisplay(string real, int refuseUpTo)
        {
            int n = 700 + Random.Shared.Next(200);
            while (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) n++;
            path = $"/tmp/.X11-unix/X{n}";
            Name = $":{n}";
            string target = $"/tmp/.X11-unix/X{real.TrimStart(':')}";
            listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            listener.Bind(new UnixDomainSocketEndPoint(path));
            listener.Listen(64);
            _ = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    Socket client;
                    try { client = await listener.AcceptAsync(stop.Token); }
                    catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
                    int number = Interlocked.Increment(ref count);
                    if (number >= 2 && number <= refuseUpTo)
                    {
                        Interlocked.Increment(ref refused);
                        client.Dispose();
                        continue;
                    }
                    _ = Pass(client, target);
                }
            });
        }

        private async Task Pass(Socket client, string target)
        {
            using var c = client;
            using var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                await server.ConnectAsync(new UnixDomainSocketEndPoint(target));
                using var a = new NetworkStream(c);
                using var b = new NetworkStream(server);
                await Task.WhenAny(a.CopyToAsync(b, stop.Token), b.CopyToAsync(a, stop.Token));
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
        }

        public void Dispose()
        {
            stop.Cancel();
            listener.Dispose();
            try { File.Delete(path); } catch (IOException) { }
        }
    }
}
