using System.Buffers.Binary;

namespace Host.Net;

/// <summary>Byte-order helpers of the game-server frame header.</summary>
public static class RTCUtility
{
    /// <summary>The 4 bytes of <paramref name="value"/> in network (big-endian) order.</summary>
    public static byte[] ConvertIntToBytes(int value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(bytes, value);
        return bytes;
    }

    /// <summary>Reads the first 4 bytes as a big-endian signed 32-bit integer.</summary>
    /// <exception cref="ArgumentException">Fewer than 4 bytes.</exception>
    public static int ConvertBytesToInt(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length < 4)
        {
            throw new ArgumentException("need 4 bytes", nameof(bytes));
        }
        return BinaryPrimitives.ReadInt32BigEndian(bytes);
    }
}
