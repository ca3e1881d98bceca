using System.Buffers.Binary;

namespace TestSupport;

/// <summary>Writes silent PCM WAV files (all sample bytes zero) for audio tests.</summary>
public static class SilentWave
{
    /// <summary>8-bit mono at 1000 Hz, one byte a millisecond: the null device times playback from the header.</summary>
    public static byte[] Mono8(int samples) => Build(1000, 1, 8, samples);

    /// <summary>16-bit PCM of <paramref name="frames"/> frames.</summary>
    public static byte[] Pcm16(int rate, short channels, int frames) => Build(rate, channels, 16, frames);

    private static byte[] Build(int rate, short channels, short bits, int frames)
    {
        var block = (short)(channels * bits / 8);
        var data = frames * block;
        var wav = new byte[44 + data];
        "RIFF"u8.CopyTo(wav);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(22), channels);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(28), rate * block);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(32), block);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(34), bits);
        "data"u8.CopyTo(wav.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), data);
        return wav;
    }
}
