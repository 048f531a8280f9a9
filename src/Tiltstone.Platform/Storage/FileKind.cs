namespace Tiltstone.Platform.Storage;

/// <summary>What a path names, as far as reading it goes.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,
    /// <summary>A FIFO, device or socket: opening one can block forever or touch hardware.</summary>
    Special,
}
