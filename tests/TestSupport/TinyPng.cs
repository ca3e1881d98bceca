/*
 * Builds PNG files in memory, byte by byte, so tests can choose the pixels or the raw header and
 * scanlines. Encode turns a pixel callback into unfiltered RGBA rows and hands them to
 * FromScanlines, which compresses them and writes signature, header, extra chunks, image data and
 * end through Chunk. FromScanlines does not check the scanlines against the header, so a test can
 * pair them as it likes.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace TestSupport;

/// <summary>Writes small RGBA8 PNG files for texture tests.</summary>
public static class TinyPng
{
    public static byte[] Encode(int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            // Filter type 0: the pixel bytes of the row follow unchanged.
            raw.WriteByte(0);
            for (var x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                raw.Write([r, g, b, a]);
            }
        }
        return FromScanlines(width, height, 8, 6, 0, raw.ToArray(), CompressionLevel.Optimal);
    }

    /// <summary>
    /// A PNG of already filtered <paramref name="scanlines"/> under the header given, with
    /// <paramref name="extra"/> chunks between the header and the image data.
    /// </summary>
    public static byte[] FromScanlines(int width, int height, byte bitDepth, byte colourType, byte interlace, byte[] scanlines,
        CompressionLevel level, params (string Type, byte[] Data)[] extra)
    {
        var z = new MemoryStream();
        // Disposing the ZLibStream writes the end of the compressed data, so z is read after this
        // block; leaveOpen keeps it usable.
        using (var zs = new ZLibStream(z, level, leaveOpen: true))
        {
            zs.Write(scanlines);
        }
        // Bytes 10 and 11, the compression and filter methods, stay 0, the value PNG defines for
        // both.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = bitDepth;
        header[9] = colourType;
        header[12] = interlace;
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        foreach (var (type, data) in extra)
        {
            Chunk(png, type, data);
        }
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var buf = new byte[12 + data.Length];
        BinaryPrimitives.WriteInt32BigEndian(buf, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(buf, 4);
        data.CopyTo(buf, 8);
        // The CRC covers type and data but not the length, hence the slice from 4.
        BinaryPrimitives.WriteUInt32BigEndian(buf.AsSpan(8 + data.Length), Crc(buf.AsSpan(4, 4 + data.Length)));
        s.Write(buf);
    }

    private static uint Crc(ReadOnlySpan<byte> data)
    {
        // CRC-32 bit by bit, lowest bit first, with the register inverted before and after.
        var c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c ^= b;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
        }
        return c ^ 0xFFFFFFFFu;
    }
}
