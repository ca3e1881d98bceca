using System.Buffers.Binary;
using System.IO.Compression;

namespace DevServer.Game;

/// <summary>Builds game-server frames: server frames carry a flag byte (1 = gzip) after the length.</summary>
public static class GameFrames
{
    /// <summary>Flag byte of a plain server frame.</summary>
    public const byte PlainFlag = 0;

    /// <summary>Flag byte of a gzip server frame.</summary>
    public const byte GzipFlag = 1;

    /// <summary>A client-to-server frame: 4-byte big-endian length, then the payload.</summary>
    public static byte[] Client(ReadOnlySpan<byte> payload)
    {
        var frame = new byte[4 + payload.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, payload.Length);
        payload.CopyTo(frame.AsSpan(4));
        return frame;
    }

    /// <summary>A plain server frame: length (flag + data), flag 0, data.</summary>
    public static byte[] Plain(ReadOnlySpan<byte> payload) => Server(PlainFlag, payload);

    /// <summary>A gzip server frame of <paramref name="payload"/>.</summary>
    public static byte[] Gzip(ReadOnlySpan<byte> payload) => Server(GzipFlag, Compress(payload));

    /// <summary>A server frame with any flag and data as given.</summary>
    public static byte[] Server(byte flag, ReadOnlySpan<byte> data)
    {
        var frame = new byte[5 + data.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, data.Length + 1);
        frame[4] = flag;
        data.CopyTo(frame.AsSpan(5));
        return frame;
    }

    /// <summary>Only a length header declaring <paramref name="length"/> bytes, with nothing after it.</summary>
    public static byte[] Header(int length)
    {
        var header = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(header, length);
        return header;
    }

    /// <summary>A gzip frame whose compressed data is damaged (bytes flipped after the gzip header).</summary>
    public static byte[] CorruptGzip(ReadOnlySpan<byte> payload)
    {
        var data = Compress(payload);
        for (var i = 10; i < data.Length - 8; i++)
        {
            data[i] ^= 0x5A;
        }
        return Server(GzipFlag, data);
    }

    /// <summary>A small gzip frame that inflates to <paramref name="inflatedSize"/> zero bytes.</summary>
    public static byte[] GzipBomb(int inflatedSize)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 16];
            for (var left = inflatedSize; left > 0; left -= zeros.Length)
            {
                gzip.Write(zeros, 0, Math.Min(left, zeros.Length));
            }
        }
        return Server(GzipFlag, output.ToArray());
    }

    /// <summary>Gzip (RFC 1952) of <paramref name="payload"/>.</summary>
    public static byte[] Compress(ReadOnlySpan<byte> payload)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true))
        {
            gzip.Write(payload);
        }
        return output.ToArray();
    }
}
