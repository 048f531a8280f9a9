/*
 * Checks what a runtime built beside an opening window may let out before the window's fate is
 * known. The store tests drive a held preference store directly; the others start a build and a
 * first scene load, wait on an event until the scene has had its turn, and then finish with Join
 * when the window opened or AfterWindowFailed when it did not. Before that call they look at the
 * file, the output or the sound device to see that the scene's effects are still held; after it
 * they see them delivered in order or dropped.
 */
using Tiltstone.Platform;
using Tiltstone.Platform.Audio;
using Tiltstone.Platform.Content;
using Tiltstone.Platform.Storage;

namespace Tiltstone.Desktop.Tests;

/// <summary>
/// The runtime and its first scene are made beside the opening window; what the scene stores or says
/// reaches the player's file and standard output only once the window is up.
/// </summary>
public sealed class StartingRuntimeTests
{
    [Fact]
    public void Held_changes_are_read_back_at_once_and_reach_the_store_only_on_release_in_their_order()
    {
        var inner = new MemoryPreferenceStore();
        inner.Set("kept", 1);
        inner.Set("erased", 2);
        var held = new HeldPreferenceStore(inner);
        held.Set("passed", 3); // before the hold: straight through
        held.Hold();
        held.Set("a", 4);
        // Sits between the writes so that order shows. Replayed as made, a=4 is wiped along with
        // the three older entries, then b goes to 5 and 6, leaving only b=6. A delete replayed
        // last would leave nothing, and one replayed first would leave a behind.
        held.DeleteAll();
        held.Set("b", 5);
        held.Set("b", 6);

        Assert.True(held.TryGet("b", out int b) && b == 6);
        Assert.False(held.TryGet("kept", out _)); // erased, as far as the game can tell
        Assert.Equal(new Dictionary<string, int> { ["b"] = 6 }, held.Snapshot());
        Assert.Equal(new Dictionary<string, int> { ["kept"] = 1, ["erased"] = 2, ["passed"] = 3 }, inner.Snapshot());

        held.Release();
        Assert.Equal(new Dictionary<string, int> { ["b"] = 6 }, inner.Snapshot());
        held.Set("c", 7); // released: straight through again
        Assert.True(inner.TryGet("c", out _));
    }

    [Fact]
    public void Discarded_changes_never_reach_the_store()
    {
        var inner = new MemoryPreferenceStore();
        inner.Set("firstTime", 0);
        var held = new HeldPreferenceStore(inner);
        held.Hold();
        held.Set("firstTime", 1);
        held.DeleteAll();
        held.Discard();
        Assert.Equal(new Dictionary<string, int> { ["firstTime"] = 0 }, inner.Snapshot());
        // Reads fall back to the inner store's 0: neither the held 1 nor the held deletion still
        // hides it.
        Assert.True(held.TryGet("firstTime", out int v) && v == 0);
    }

    /// <summary>A runtime whose one scene stores a preference and so says an event line, as the menu's first launch does.</summary>
    private static (StartingRuntime Starting, MemoryPreferenceStore File, StringWriter Out, ManualResetEventSlim Loaded) Begin(
        Action? buildFault = null, Action? sceneFault = null)
    {
        var file = new MemoryPreferenceStore();
        var output = new StringWriter();
        var loaded = new ManualResetEventSlim();
        var starting = new StartingRuntime();
        var scenes = new CodeScenes(1).Add(0, "Menu", rt => rt.Prefs.SetInt("firstTime", 1));
        starting.Begin(s =>
        {
            // The store handed to the runtime wraps the file, yet the build's own writes go
            // through it at once; the tests below find fromCommandLine in the file even when the
            // window fails. Only what the scene stores is held.
            var rt = new Runtime(scenes, new Preferences(s.Hold(file)));
            // Set before the first preference is stored, or that preference's event line would
            // miss the output the tests read.
            rt.Events.Writer = output;
            rt.Prefs.SetInt("fromCommandLine", 5); // a --pref: stored while the runtime is built, as always
            // Throws before a runtime is returned, so there is none to load a scene with. Tests
            // passing this fault therefore don't wait on the loaded event.
            buildFault?.Invoke();
            return rt;
        }, audio: null, start: rt =>
        {
            try
            {
                // The scene stores firstTime during this call, so a scene fault thrown afterwards
                // finds that change already made.
                rt.LoadSceneNow(0);
                sceneFault?.Invoke();
            }
            finally { loaded.Set(); }
        }, milestone: null);
        return (starting, file, output, loaded);
    }

    [Fact]
    public void Once_the_window_is_up_the_first_scene_s_changes_and_event_lines_come_through()
    {
        var (starting, file, output, loaded) = Begin();
        loaded.Wait(TimeSpan.FromSeconds(10));
        // Means something only after the wait: the scene has stored its 1 by now, and the file
        // still lacks it.
        Assert.False(file.TryGet("firstTime", out _));
        Assert.Equal("pref fromCommandLine 5", output.ToString().Trim());

        var rt = starting.Join();
        Assert.True(file.TryGet("firstTime", out int v) && v == 1);
        // Trimming the carriage return lets the comparison hold whichever line ending the writer
        // uses.
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
        Assert.Equal(new[] { "pref fromCommandLine 5", "pref firstTime 1", "scene-loaded 0 Menu" }, lines.Where(l => l.StartsWith("pref") || l.StartsWith("scene")));
        rt.Events.Emit("later");
        Assert.EndsWith("later", output.ToString().TrimEnd());
    }

    [Fact]
    public void A_window_that_cannot_open_leaves_the_file_and_the_output_as_if_no_scene_had_loaded()
    {
        var (starting, file, output, loaded) = Begin();
        loaded.Wait(TimeSpan.FromSeconds(10));
        // The runtime comes back usable: the scene's changes and lines are dropped, but an event
        // emitted from here on is written.
        var rt = starting.AfterWindowFailed();
        Assert.False(file.TryGet("firstTime", out _));
        Assert.True(file.TryGet("fromCommandLine", out _));
        Assert.Equal("pref fromCommandLine 5", output.ToString().Trim());
        rt.Events.Emit("summary");
        Assert.Contains("summary", output.ToString());
    }

    [Fact]
    public void A_fault_of_the_build_ends_the_run_however_the_window_went_and_one_of_the_scene_only_with_a_window()
    {
        static void Broken() => throw new ContentException("content/scenes/0.json", 3, "broken");
        // The build's exception surfaces on the calling thread, from whichever of the two
        // finishing calls is made.
        Assert.Throws<ContentException>(() => Begin(buildFault: Broken).Starting.Join());
        Assert.Throws<ContentException>(() => Begin(buildFault: Broken).Starting.AfterWindowFailed());

        var (starting, file, _, _) = Begin(sceneFault: Broken);
        Assert.Throws<ContentException>(() => starting.Join());
        Assert.True(file.TryGet("firstTime", out _)); // what the scene stored before its fault is kept, as before

        var failed = Begin(sceneFault: Broken);
        failed.Starting.AfterWindowFailed(); // the window's failure is the run's one fault
        Assert.False(failed.File.TryGet("firstTime", out _));
    }

    /// <summary>A sound device that notes each call and the thread it came on.</summary>
    private sealed class NotingDevice : IAudioBackend
    {
        public readonly List<(string Call, int Thread)> Calls = new();
        /// <summary>
        /// Calls may come from the building thread or the joining one, hence the lock; the thread
        /// id is taken inside the call so that it names the caller.
        /// </summary>
        private void Note(string call) { lock (Calls) Calls.Add((call, Environment.CurrentManagedThreadId)); }
        public void Play(AudioSource source) => Note("play " + source.clip!.Name);
        public void Stop(AudioSource source) => Note("stop " + source.clip!.Name);
        /// <summary>
        /// Noted as well, so that even a question reaching the device during the load would break
        /// the check for no calls.
        /// </summary>
        public bool IsPlaying(AudioSource source) { Note("is-playing"); return false; }
        public void Refresh(AudioSource source) => Note("refresh " + source.clip!.Name);
        public void Update() => Note("update");
        public void Release(AudioSource source) => Note("release " + source.clip!.Name);
    }

    [Fact]
    public void What_the_first_scene_plays_reaches_the_device_in_order_on_the_thread_that_joins_and_never_without_a_window()
    {
        (StartingRuntime, NotingDevice, ManualResetEventSlim, Func<bool>) Start()
        {
            var device = new NotingDevice();
            var loaded = new ManualResetEventSlim();
            bool playingDuringLoad = false;
            var scenes = new CodeScenes(1).Add(0, "Menu", rt =>
            {
                var music = rt.CreateObject("Music").AddComponent<AudioSource>();
                music.clip = new AudioClip("menu", new float[100], 44100);
                var click = rt.CreateObject("Click").AddComponent<AudioSource>();
                click.clip = new AudioClip("click", new float[100], 44100);
                music.Play();
                click.Play();
                // Changed while the music plays, this gives the one expected refresh; setting the
                // clips before Play gives none.
                music.Volume = 0.5f;
                click.Stop();
                // This device answers false to every such question, so a true for the music can
                // only come from whatever stands in for it during the load.
                playingDuringLoad = music.IsPlaying && !click.IsPlaying;
            });
            var starting = new StartingRuntime();
            starting.Begin(_ => new Runtime(scenes, new Preferences(new MemoryPreferenceStore())), device,
                start: rt => { try { rt.LoadSceneNow(0); } finally { loaded.Set(); } }, milestone: null);
            // Handed back as a function because the scene may not have run yet; a plain bool would
            // be copied while still false.
            return (starting, device, loaded, () => playingDuringLoad);
        }

        var (starting, device, loaded, playingDuringLoad) = Start();
        Assert.True(loaded.Wait(TimeSpan.FromSeconds(10)));
        Assert.Empty(device.Calls); // the building thread never reached the device
        Assert.True(playingDuringLoad(), "the held sound answered as the device would");
        var rt = starting.Join();
        int me = Environment.CurrentManagedThreadId;
        // The exact list also shows that the two IsPlaying questions asked during the load are not
        // passed on.
        Assert.Equal(new[] { "play menu", "play click", "refresh menu", "stop click" }, device.Calls.Select(c => c.Call));
        Assert.All(device.Calls, c => Assert.Equal(me, c.Thread));
        // After the join the runtime holds the device itself, with nothing left in between.
        Assert.Same(device, rt.Audio.Backend);

        var (failed, silent, failedLoaded, _) = Start();
        Assert.True(failedLoaded.Wait(TimeSpan.FromSeconds(10)));
        // The same four sound calls were made during this load, but without a window they are
        // dropped.
        failed.AfterWindowFailed();
        Assert.Empty(silent.Calls);
    }
}
