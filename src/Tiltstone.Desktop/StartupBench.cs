using System.Diagnostics;
using System.Globalization;
using Tiltstone.Game.Hosting;

namespace Tiltstone.Desktop;

/// <summary>
/// "--bench startup": opens the game as a player would and prints, in milliseconds since the process
/// started, when each step of the start was reached, the resident memory once the menu is drawn, and how
/// long until every sound was ready (and how many had to be synthesised rather than read from the cache).
/// </summary>
public static class StartupBench
{
    public static int Run(RunOptions o, DesktopOptions desktop)
    {
        var marks = new Dictionary<string, double>();
        long rssAtMenu = 0, managedAtMenu = 0, rssSettled = 0, managedSettled = 0, committedSettled = 0;
        Task<(int Made, double Ms)>? sound = null;
        // The runtime and its first scene are built on a thread of their own, beside the window.
        desktop.Milestone = step =>
        {
            lock (marks) marks.TryAdd(step, SinceStart());
            if (step == "settled")
            {
                rssSettled = Environment.WorkingSet;
                managedSettled = GC.GetTotalMemory(forceFullCollection: false);
                committedSettled = GC.GetGCMemoryInfo().TotalCommittedBytes;
            }
            if (step != "menu") return;
            rssAtMenu = Environment.WorkingSet;
            managedAtMenu = GC.GetTotalMemory(forceFullCollection: false);
        };
        desktop.SoundPreparing = task => sound = task.ContinueWith(t => (t.Result, SinceStart()), TaskScheduler.Default);
        // The frames to draw after the menu: by default just the one that shows it.
        desktop.Frames ??= 1;
        int result = DesktopHost.Run(starting =>
        {
            var runtime = GameSetup.CreateRuntime(o, wrapStore: starting.Hold);
            desktop.Milestone("runtime");
            GameSetup.CheckStartScene(runtime, o.Level ?? 0);
            return runtime;
        }, desktop, rt => rt.LoadSceneNow(o.Level ?? 0));

        var line = new System.Text.StringBuilder("bench startup");
        // In the order of the old serial start, whatever order they are reached in now.
        foreach (string step in Steps)
            if (marks.TryGetValue(step, out double ms)) line.Append(CultureInfo.InvariantCulture, $" {step}-ms {ms:0}");
        line.Append(CultureInfo.InvariantCulture, $" rss-at-menu-mb {rssAtMenu / 1048576.0:0.0} managed-at-menu-mb {managedAtMenu / 1048576.0:0.0} rss-settled-mb {rssSettled / 1048576.0:0.0}");
        line.Append(CultureInfo.InvariantCulture, $" managed-settled-mb {managedSettled / 1048576.0:0.0} gc-committed-settled-mb {committedSettled / 1048576.0:0.0}");
        if (sound != null)
        {
            var (made, ms) = sound.GetAwaiter().GetResult();
            line.Append(CultureInfo.InvariantCulture, $" sound-ready-ms {ms:0} sounds-synthesised {made}");
        }
        else line.Append(" sound none");
        line.Append(CultureInfo.InvariantCulture, $" peak-rss-mb {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0:0.0}");
        Console.WriteLine(line);
        return result;
    }

    private static readonly string[] Steps = { "runtime", "window", "audio", "fonts", "scene", "first-frame", "menu", "settled" };

    /// <summary>Milliseconds since the operating system started this process, runtime start-up included.</summary>
    private static double SinceStart() =>
        (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
}
