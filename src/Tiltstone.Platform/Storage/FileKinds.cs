using System.Runtime.InteropServices;

namespace Tiltstone.Platform.Storage;

/// <summary>
/// Tells regular files from FIFOs and devices before anything opens them. .NET has no public call for
/// the file type, so on Unix this asks the runtime's own native shim (the one File.Exists uses).
/// </summary>
public static class FileKinds
{
    private const int TypeMask = 0xF000, RegularType = 0x8000, DirectoryType = 0x4000;
    private static bool shimMissing;

    public static FileKind Of(string path)
    {
        if (Directory.Exists(path)) return FileKind.Directory;
        if (!File.Exists(path)) return FileKind.Missing;
        if (OperatingSystem.IsWindows() || shimMissing) return FileKind.Regular;
        try
        {
            if (Stat(path, out var status) != 0) return FileKind.Missing;
            return (status.Mode & TypeMask) switch
            {
                RegularType => FileKind.Regular,
                DirectoryType => FileKind.Directory,
                _ => FileKind.Special,
            };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the shim there is no way to tell; behave as before rather than refuse every file.
            shimMissing = true;
            return FileKind.Regular;
        }
    }

    /// <summary>The text of a regular file; anything else is refused before it is opened.</summary>
    /// <exception cref="IOException">The path is missing, a folder or a special file.</exception>
    public static string ReadRegularText(string path) => Of(path) switch
    {
        FileKind.Regular => File.ReadAllText(path),
        FileKind.Missing => throw new FileNotFoundException($"no file '{path}'", path),
        FileKind.Directory => throw new IOException($"'{path}' is a folder, not a file"),
        _ => throw new IOException($"'{path}' is not a regular file (a FIFO or a device)"),
    };

    /// <summary>The leading fields of the runtime's FileStatus; the rest of the buffer is room for the others.</summary>
    [StructLayout(LayoutKind.Sequential, Size = 256)]
    private struct StatusHead
    {
        public int Flags;
        public int Mode;
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, out StatusHead status);
}
