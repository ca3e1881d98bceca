using System.Buffers.Binary;

namespace ContentBuilder;

/// <summary>Size and transparency of a PNG file, read from its chunks without decoding pixels.</summary>
internal readonly record struct PngHeader(int Width, int Height, bool IsTransparent)
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Reads the header; transparent when the colour type carries alpha or a "tRNS" chunk precedes the image data.</summary>
    /// <exception cref="ContentBuildException">Not a PNG file, or its header is cut.</exception>
    public static PngHeader Read(ReadOnlySpan<byte> png, string where)
    {
        if (png.Length < 33 || !png[..8].SequenceEqual(Signature) || !png.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            throw new ContentBuildException(where + ": not a PNG file");
        }
        var width = BinaryPrimitives.ReadInt32BigEndian(png[16..]);
        var height = BinaryPrimitives.ReadInt32BigEndian(png[20..]);
        var colourType = png[25];
        var transparent = colourType is 4 or 6;
        var pos = 33;
        while (!transparent && pos + 8 <= png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png[pos..]);
            var type = png.Slice(pos + 4, 4);
            if (type.SequenceEqual("tRNS"u8))
            {
                transparent = true;
            }
            else if (type.SequenceEqual("IDAT"u8) || length < 0)
            {
                break;
            }
            pos += 12 + length;
        }
        return new PngHeader(width, height, transparent);
    }
}
