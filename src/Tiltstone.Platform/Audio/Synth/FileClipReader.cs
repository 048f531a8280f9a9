/*
 * Reads samples straight from a file laid out as a 20-byte header, the loop's floats, then the
 * intro's. The constructor takes the intro length from the header, and the base class's Read then
 * picks the section for each block.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Tiltstone.Platform.Audio.Synth;

/// <summary>Streams a kept clip from its file, a block at a time.</summary>
internal sealed class FileClipReader : ClipReader
{
    private readonly FileStream file;

    public FileClipReader(string path, int frames) : base(frames, ReadIntroLength(path))
    {
        file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1 << 16);
    }

    private static int ReadIntroLength(string path)
    {
        using var f = File.OpenRead(path);
        Span<byte> header = stackalloc byte[20];
        f.ReadExactly(header);
        return BinaryPrimitives.ReadInt32LittleEndian(header[16..]);
    }

    protected override void ReadLoop(int at, Span<float> into) => ReadAt(20L + 4L * at, into);

    /// <summary>
    /// The intro lies after the loop: with 1000 frames it starts at byte 20 + 4 * 1000 = 4020.
    /// </summary>
    protected override void ReadIntro(int at, Span<float> into) => ReadAt(20L + 4L * (Frames + at), into);

    private void ReadAt(long offset, Span<float> into)
    {
        var bytes = MemoryMarshal.AsBytes(into);
        file.Position = offset;
        file.ReadExactly(bytes);
    }

    public override void Dispose()
    {
        file.Dispose();
        base.Dispose();
    }
}
