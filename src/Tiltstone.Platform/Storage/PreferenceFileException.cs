namespace Tiltstone.Platform.Storage;

/// <summary>The preference file cannot be used at all (it is a FIFO or a device): the run must not start.</summary>
public sealed class PreferenceFileException(string message) : Exception(message);
