/*
 * Checks the bytes WavWriter.Write puts on a stream by reading them back at fixed offsets. Past a
 * 44-byte header, each sample takes two little-endian bytes. One test pins header fields and
 * sample conversion on eight chosen values, the other the length and last sample of a long clip.
 */
using System.Buffers.Binary;

namespace Dipole.Tests.Core.AudioTests;

public class WavWriterTests
{
    [Fact]
    public void WritesA16BitMonoPcmFileWithClampedRoundedSamples()
    {
        var clip = new AudioClip("t", new[] { 0f, 0.5f, -0.5f, 1f, -1f, 2f, -3f, float.NaN }, 22050);
        var stream = new MemoryStream();
        WavWriter.Write(stream, clip);
        byte[] b = stream.ToArray();

        Assert.Equal(44 + 16, b.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal((uint)(b.Length - 8), BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(b, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(20))); // PCM
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(22))); // mono
        Assert.Equal(22050u, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(24)));
        // Byte rate: 22050 samples a second times 2 bytes for the single 16-bit channel.
        Assert.Equal(44100u, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(28)));
        Assert.Equal(16, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(34)));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(b, 36, 4));
        Assert.Equal(16u, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(40)));

        // The scale is 32767 on both sides: 0.5 gives 16383.5, rounded to 16384, and -1 gives
        // -32767, not -32768. 2 and -3 are clamped to the ends, and NaN becomes silence.
        short[] expected = { 0, 16384, -16384, 32767, -32767, 32767, -32767, 0 };
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i)));
        }
    }

    [Fact]
    public void LongClipIsWrittenInFull()
    {
        var samples = new float[20_001];
        for (int i = 0; i < samples.Length; i++) samples[i] = (i % 200) / 200f - 0.5f;
        var stream = new MemoryStream();
        WavWriter.Write(stream, new AudioClip("long", samples));
        byte[] b = stream.ToArray();
        Assert.Equal(44 + 2 * samples.Length, b.Length);
        Assert.Equal(WavWriter.ToPcm16(samples[^1]), BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(b.Length - 2)));
    }
}
