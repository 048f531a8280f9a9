using Tiltstone.Desktop.Devices;
using Tiltstone.Platform;
using Tiltstone.Platform.Audio;
using Tiltstone.Platform.Storage;

namespace Tiltstone.Desktop;

/// <summary>
/// The runtime being built, and its first scene loaded, on a background thread while the main thread
/// opens the window. Until the window is known to be up, what the scene load would leave behind for
/// good is held back: its preference changes and its event lines. A window that cannot be opened then
/// leaves the player's file as it was, as when the scene was never loaded.
/// </summary>
public sealed class StartingRuntime
{
    private HeldPreferenceStore? prefs;
    private HeldAudioBackend? heldAudio;
    private TextWriter? events;
    private StringWriter? heldEvents;
    private Task<Runtime>? built;
    private Task? started;

    /// <summary>
    /// The store to build the runtime with: it writes through while the runtime is built (a --pref
    /// is stored as before) and holds the first scene's changes until the window is up.
    /// </summary>
    public IPreferenceStore Hold(IPreferenceStore store) => prefs = new HeldPreferenceStore(store);

    /// <summary>
    /// Blocks until the window's opening has given the process's working folder back (it borrows it,
    /// see <see cref="RaylibScreenshots"/>). A build that opens a file by a relative name calls this first.
    /// </summary>
    public static void WaitForWorkingFolder() => RaylibScreenshots.WaitForWorkingFolder();

    /// <summary>
    /// Starts building on a background thread; the sound goes to <paramref name="audio"/> when there is one,
    /// from the thread that joins (what the first scene plays meanwhile is held, see <see cref="HeldAudioBackend"/>).
    /// </summary>
    internal void Begin(Func<StartingRuntime, Runtime> build, IAudioBackend? audio, Action<Runtime>? start, Action<string>? milestone)
    {
        built = Task.Run(() =>
        {
            var rt = build(this);
            if (audio != null) rt.Audio.Backend = heldAudio = new HeldAudioBackend(audio);
            return rt;
        });
        started = built.ContinueWith(t =>
        {
            var rt = t.GetAwaiter().GetResult();
            prefs?.Hold();
            events = rt.Events.Writer;
            if (events != null) rt.Events.Writer = heldEvents = new StringWriter();
            start?.Invoke(rt);
            milestone?.Invoke("scene");
        }, CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
    }

    /// <summary>
    /// The window is up: waits for the runtime and its first scene, lets the held changes through and
    /// hands the runtime over. A fault of the build or the scene load is thrown here, as it was thrown there.
    /// </summary>
    internal Runtime Join()
    {
        try
        {
            // The build's own fault first: a failed build never starts the scene load.
            var rt = built!.GetAwaiter().GetResult();
            started!.GetAwaiter().GetResult();
            return rt;
        }
        finally { Release(); }
    }

    /// <summary>
    /// The window could not be opened: the run ends as if the scene had never been loaded. A fault of
    /// the build is still thrown, as it came before the window; the held changes are dropped.
    /// </summary>
    internal Runtime AfterWindowFailed()
    {
        var rt = built!.GetAwaiter().GetResult();
        try { started!.Wait(); }
        catch (AggregateException) { } // the scene's own fault would have come after the window
        prefs?.Discard();
        heldAudio = null; // no window, no sound: what the scene would have played is dropped with it
        if (heldEvents != null) rt.Events.Writer = events;
        heldEvents = null;
        return rt;
    }

    private void Release()
    {
        prefs?.Release();
        if (heldAudio != null && built is { IsCompletedSuccessfully: true }) built.Result.Audio.Backend = heldAudio.Replay();
        heldAudio = null;
        if (heldEvents == null || built is not { IsCompletedSuccessfully: true }) return;
        events!.Write(heldEvents.ToString());
        events.Flush();
        built.Result.Events.Writer = events;
        heldEvents = null;
    }
}
