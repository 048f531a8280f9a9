namespace Tiltstone.Platform.Audio;

/// <summary>The runtime's audio: the backend and the clips by name.</summary>
public sealed class AudioSystem
{
    private readonly Runtime runtime;

    internal AudioSystem(Runtime runtime)
    {
        this.runtime = runtime;
        Backend = new HeadlessAudioBackend(() => runtime.Time.RealTime);
    }

    public IAudioBackend Backend { get; set; }

    public Dictionary<string, AudioClip> Clips { get; } = new();

    public AudioClip? Clip(string name) => Clips.TryGetValue(name, out var c) ? c : null;

    private readonly System.Collections.Concurrent.ConcurrentQueue<string> backgroundFaults = new();

    internal void Update()
    {
        // The log belongs to the main thread; faults of the background work wait here for it.
        while (backgroundFaults.TryDequeue(out var fault)) runtime.Log.WarnOnce(fault);
        Backend.Update();
    }

    /// <summary>
    /// Makes every clip ready on a background thread, effects first (short, and wanted at a press), then
    /// music; what is in the cache already costs only a look. Never called headless, which needs no samples.
    /// </summary>
    /// <returns>How many clips had to be made (rendered, not found in the cache).</returns>
    public Task<int> PrepareInBackground()
    {
        var clips = Clips.Values.OrderBy(c => c.Streamed).ThenBy(c => c.Name, StringComparer.Ordinal).ToList();
        return Task.Run(() =>
        {
            int made = 0;
            foreach (var clip in clips)
            {
                try
                {
                    if (!clip.IsReady) made++;
                    clip.Prepare();
                }
                catch (Exception e) { backgroundFaults.Enqueue($"could not prepare the sound {clip.Name}: {e.Message}"); }
            }
            return made;
        });
    }
}
