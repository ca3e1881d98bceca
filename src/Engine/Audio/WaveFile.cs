/*
 * Builds a complete wave file in one array: a 44-byte header, then the samples as little-endian
 * 16-bit integers. The header's size fields all follow from the sample count, so they must change
 * together with the sample format.
 */
using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>Writes RIFF/WAVE files that <see cref="Assets.AudioClip"/> and the backends read.</summary>
public static class WaveFile
{
    /// <summary>16-bit mono PCM at <paramref name="rate"/> samples per second; samples from -1 to 1 (clamped).</summary>
    public static byte[] Mono16(ReadOnlySpan<float> samples, int rate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(rate);
        // Two bytes per sample: 3 samples give 6 data bytes and a 50-byte file.
        var data = samples.Length * 2;
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out the first 8 bytes, hence 36 rather than 44.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        for (var i = 0; i < samples.Length; i++)
        {
            // Scaling by 32767 keeps both ends within short: -1 becomes -32767, and 0.5 gives
            // 16383.5, rounded to the even 16384.
            var s = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), s);
        }
        return b;
    }
}
