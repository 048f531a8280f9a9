/*
 * Writes a short clip to memory and checks the bytes at fixed offsets: a 44-byte WAV header, then
 * little-endian 16-bit samples.
 */
using System.Buffers.Binary;
using System.Text;
using Tiltstone.Platform.Audio;
using Tiltstone.Platform.Audio.Synth;

namespace Tiltstone.Platform.Tests.Audio;

public class WavWriterTests
{
    [Fact]
    public void Writes_a_16_bit_mono_pcm_file_that_reads_back()
    {
        // Covers values in range, at full scale, beyond it and NaN, in the order of the expected
        // samples at the end.
        var clip = new AudioClip("t", new[] { 0f, 0.5f, -0.5f, 1f, -1f, 2f, -3f, float.NaN }, 22050);
        var ms = new MemoryStream();
        WavWriter.Write(clip, ms);
        byte[] b = ms.ToArray();
        var s = b.AsSpan();

        Assert.Equal(44 + 2 * clip.Samples.Length, b.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(b, 0, 4));
        // The RIFF size leaves out its own first 8 bytes: 8 samples make 44 + 16 = 60 bytes, so
        // the field holds 52.
        Assert.Equal(b.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(s[4..]));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(b, 8, 8));
        // The length of the PCM format block, which puts "data" at 20 + 16 = 36.
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(s[16..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[20..]));       // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[22..]));       // mono
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(s[24..]));
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(s[28..]));   // bytes a second
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(s[32..]));       // block align
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(s[34..]));      // bits
        Assert.Equal("data", Encoding.ASCII.GetString(b, 36, 4));
        Assert.Equal(2 * clip.Samples.Length, BinaryPrimitives.ReadInt32LittleEndian(s[40..]));

        // Full scale is 32767 both ways, so -1 gives -32767, not -32768. 0.5 gives 16383.5, which
        // must round to 16384, and NaN must come out as silence.
        var samples = Enumerable.Range(0, clip.Samples.Length)
            .Select(i => BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i))).ToArray();
        // Out-of-range values clip to full scale instead of wrapping round.
        Assert.Equal(new short[] { 0, 16384, -16384, 32767, -32767, 32767, -32767, 0 }, samples);
    }
}
