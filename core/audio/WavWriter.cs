/*
 * Turns a clip's float samples into a mono 16-bit WAV stream. WriteFile only opens the file and
 * hands it to Write, which puts out a fixed 44-byte header and then the samples, converted by
 * ToPcm16, in blocks. The header's sizes are computed from the sample count beforehand, so the
 * stream is written strictly forward and need not seek.
 */
using System.Buffers.Binary;

namespace Dipole.Core.Audio;

/// <summary>Writes a clip as a 16-bit PCM mono WAV file (samples outside -1..1 are clamped).</summary>
public static class WavWriter
{
    private const int HeaderBytes = 44;

    public static void WriteFile(string path, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(path);
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        Write(stream, clip);
    }

    /// <summary>
    /// The stream stays open afterwards; closing it is the caller's job.
    /// </summary>
    public static void Write(Stream stream, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(clip);
        long dataBytes = (long)clip.Samples.Length * 2;
        if (dataBytes > uint.MaxValue - HeaderBytes) throw new ArgumentException("Clip too long for a WAV file.", nameof(clip));

        Span<byte> header = stackalloc byte[HeaderBytes];
        "RIFF"u8.CopyTo(header);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the data. 44100
        // samples give 88200 data bytes and 88236 here.
        BinaryPrimitives.WriteUInt32LittleEndian(header[4..], (uint)(36 + dataBytes));
        "WAVE"u8.CopyTo(header[8..]);
        "fmt "u8.CopyTo(header[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], 16);            // format chunk size
        BinaryPrimitives.WriteUInt16LittleEndian(header[20..], 1);             // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(header[22..], 1);             // mono
        BinaryPrimitives.WriteUInt32LittleEndian(header[24..], (uint)clip.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(header[28..], (uint)clip.SampleRate * 2); // bytes per second
        BinaryPrimitives.WriteUInt16LittleEndian(header[32..], 2);             // block align
        BinaryPrimitives.WriteUInt16LittleEndian(header[34..], 16);            // bits per sample
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[40..], (uint)dataBytes);
        stream.Write(header);

        byte[] chunk = new byte[8192];
        float[] samples = clip.Samples;
        int n = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(chunk.AsSpan(n), ToPcm16(samples[i]));
            n += 2;
            // Samples take 2 bytes and 8192 is even, so n lands exactly on the chunk's length.
            if (n == chunk.Length)
            {
                stream.Write(chunk, 0, n);
                n = 0;
            }
        }
        if (n > 0) stream.Write(chunk, 0, n);
    }

    /// <summary>Rounds a float sample to 16 bits (NaN becomes 0).</summary>
    public static short ToPcm16(float sample)
    {
        if (float.IsNaN(sample)) return 0;
        float s = Math.Clamp(sample, -1f, 1f);
        // Scaling by 32767 on both sides maps 1 to 32767 and -1 to -32767, so the cast cannot
        // overflow.
        return (short)MathF.Round(s * short.MaxValue);
    }
}
