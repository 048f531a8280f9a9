using Raylib_cs;

namespace Tiltstone.Desktop.Devices;

/// <summary>
/// Raylib answers F12 inside EndDrawing with a screenshotNNN.png of its own, in the folder that was
/// the working folder when the window opened, and cannot be told not to. The window opens with a
/// scratch folder as the working folder, and what raylib drops there is thrown away: only the game's
/// copy in the pictures folder is kept, and no file of the player's is ever overwritten.
/// </summary>
internal sealed class RaylibScreenshots : IDisposable
{
    private readonly string scratch = Directory.CreateTempSubdirectory("tiltstone-raylib-").FullName;

    /// <summary>Open while the working folder is the process's own; closed while a window's opening borrows it.</summary>
    private static readonly ManualResetEventSlim WorkingFolderOurs = new(initialState: true);

    /// <summary>
    /// Runs the window's opening with the scratch folder as the working folder. The folder belongs to the
    /// whole process: work on other threads meanwhile must not resolve relative paths, or must call
    /// <see cref="WaitForWorkingFolder"/> first.
    /// </summary>
    public bool Opening(Func<bool> open)
    {
        borrowedFrom = Environment.CurrentDirectory;
        WorkingFolderOurs.Reset();
        try
        {
            Environment.CurrentDirectory = scratch;
            return open();
        }
        finally { GiveBackWorkingFolder(); }
    }

    private string? borrowedFrom;

    /// <summary>
    /// Ends the borrowing: the working folder is the process's own again. Also called from another thread
    /// for an opening that was given up and so never came back; <paramref name="stillOpening"/> when another
    /// try follows, so that work waiting for the folder goes on waiting.
    /// </summary>
    public void GiveBackWorkingFolder(bool stillOpening = false)
    {
        if (Interlocked.Exchange(ref borrowedFrom, null) is { } working) Environment.CurrentDirectory = working;
        if (!stillOpening) WorkingFolderOurs.Set();
    }

    /// <summary>
    /// Marks the working folder as about to be borrowed, before work beside the opening starts, so that
    /// work cannot slip past <see cref="WaitForWorkingFolder"/> just before <see cref="Opening"/> begins.
    /// </summary>
    public static void AboutToOpen() => WorkingFolderOurs.Reset();

    /// <summary>The working folder is not going to be borrowed after all (the opening was never reached).</summary>
    public static void NotOpening() => WorkingFolderOurs.Set();

    /// <summary>Blocks while a window's opening has borrowed the working folder.</summary>
    public static void WaitForWorkingFolder() => WorkingFolderOurs.Wait();

    public void EndDrawing()
    {
        Raylib.EndDrawing();
        // The key state EndDrawing has just polled is the one raylib's capture answered.
        if (Raylib.IsKeyPressed(KeyboardKey.F12))
            foreach (var f in Directory.EnumerateFiles(scratch)) TryDelete(f);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        try { Directory.Delete(scratch, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
