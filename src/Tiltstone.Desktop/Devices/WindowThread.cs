using System.Runtime.ExceptionServices;

namespace Tiltstone.Desktop.Devices;

/// <summary>
/// Runs the window's whole life (its opening, every GL call, the frame loop) on one thread of its own.
/// Raylib cannot report every failed opening by returning: when no GL context of the version it needs can
/// be made, its window setup goes on to use the window it failed to create. The opening thread, told so by
/// the windowing library's error report, then gives up instead of returning into raylib: it stays parked,
/// and the caller's thread goes on with what the thread handed over, as if the opening had failed cleanly.
/// </summary>
internal static class WindowThread
{
    /// <summary>As much stack as a process's first thread gets: the GL driver compiles shaders on this one.</summary>
    private const int StackBytes = 8 * 1024 * 1024;

    /// <summary>
    /// Runs <paramref name="body"/> on the window thread and returns its result, or throws what it threw.
    /// The body is given <c>giveUp</c>: called on the window thread with the rest of the run, it never
    /// returns, and that rest runs on the calling thread instead and gives the result.
    /// </summary>
    public static int Run(Func<Action<Func<int>>, int> body)
    {
        // The platform's window system wants the process's first thread there.
        if (OperatingSystem.IsMacOS()) return body(rest => Environment.Exit(rest()));

        int result = 0;
        ExceptionDispatchInfo? fault = null;
        Func<int>? rest = null;
        var done = new ManualResetEventSlim();
        var thread = new Thread(() =>
        {
            try { result = body(GiveUp); }
            catch (Exception e) { fault = ExceptionDispatchInfo.Capture(e); }
            finally { done.Set(); }
        }, StackBytes) { Name = "window", IsBackground = true };

        void GiveUp(Func<int> then)
        {
            rest = then;
            done.Set();
            // Returning would go back into raylib's half-made window. The process ends without this thread.
            Thread.Sleep(Timeout.Infinite);
        }

        thread.Start();
        done.Wait();
        if (rest != null) return rest();
        fault?.Throw();
        return result;
    }
}
