/*
 * Encodes a clip to the stream in two writes: a 44-byte header sized from the sample count, then
 * the samples as little-endian 16-bit integers.
 */
using System.Buffers.Binary;

namespace Tiltstone.Platform.Audio.Synth;

/// <summary>Writes a clip as a 16-bit mono PCM WAV, to listen to what a recipe makes.</summary>
public static class WavWriter
{
    public static void Write(AudioClip clip, Stream stream)
    {
        int dataBytes = clip.Samples.Length * 2;
        var header = new byte[44];
        var h = header.AsSpan();
        "RIFF"u8.CopyTo(h);
        // The RIFF size leaves out the first 8 bytes, so it is the other 36 header bytes plus the
        // data.
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], clip.SampleRate);
        // Bytes per second: one channel of 2-byte samples.
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], dataBytes);
        stream.Write(header);

        var data = new byte[dataBytes];
        for (int i = 0; i < clip.Samples.Length; i++)
        {
            float s = clip.Samples[i];
            // Clamping keeps loud samples from wrapping in the cast, and NaN, which Clamp lets
            // through, becomes silence; 0.5 gives 16383.5, which rounds to the even 16384.
            short v = float.IsNaN(s) ? (short)0 : (short)Math.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), v);
        }
        stream.Write(data);
    }
}
