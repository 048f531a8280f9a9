namespace Tiltstone.Desktop.Devices;

/// <summary>
/// Whether opening the sound device is worth a try. On Linux every way out for sound goes through a sound
/// card's device files or a sound server's socket; with neither, the try only loads the sound libraries and
/// reads their configuration (a few megabytes kept for the run, tens of milliseconds at start) to fail.
/// Elsewhere the device is always tried.
/// </summary>
internal static class SoundCardCheck
{
    public static bool WorthTrying() =>
        !OperatingSystem.IsLinux() || WorthTrying(Environment.GetEnvironmentVariable, p => File.Exists(p) || Directory.Exists(p), AnyStartingWith);

    /// <param name="env">Reads an environment variable.</param>
    /// <param name="exists">Whether a file, socket or folder is at a path.</param>
    /// <param name="anyStartingWith">Whether a folder holds an entry whose name starts so.</param>
    internal static bool WorthTrying(Func<string, string?> env, Func<string, bool> exists, Func<string, string, bool> anyStartingWith)
    {
        // A sound card (ALSA), or a server given by name, perhaps on another machine.
        if (exists("/dev/snd") || !string.IsNullOrEmpty(env("PULSE_SERVER")) || !string.IsNullOrEmpty(env("JACK_DEFAULT_SERVER")))
            return true;
        // PulseAudio or PipeWire for this session, or a system-wide PulseAudio.
        if (env("XDG_RUNTIME_DIR") is { Length: > 0 } run && (exists(Path.Combine(run, "pulse", "native")) || exists(Path.Combine(run, "pipewire-0"))))
            return true;
        if (exists("/run/pulse/native") || exists("/var/run/pulse/native")) return true;
        // A JACK server keeps its sockets and semaphores in shared memory, named after it.
        return anyStartingWith("/dev/shm", "jack");
    }

    private static bool AnyStartingWith(string folder, string prefix)
    {
        try { return Directory.EnumerateFileSystemEntries(folder, prefix + "*").Any(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; } // cannot tell: try
    }
}
