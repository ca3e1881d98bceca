/*
 * Checks the PNG decoder with images put together by hand, without engine or device. Build passes
 * header fields, scanlines and extra chunks to TinyPng, so a test can make a header and its data
 * disagree. Scanlines are given before compression, and every row starts with its filter byte.
 * Decode returns four bytes per pixel in RGBA order whatever the source format, and throws
 * InvalidDataException for a file it refuses.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class PngDecoderTests
{
    [Fact]
    public void RoundTripsRgbaWithEveryFilter()
    {
        // 3×2 RGBA written with filters None/Sub/Up/Average/Paeth over rows of our own.
        var rgba = new byte[] { 10, 20, 30, 255, 40, 50, 60, 128, 70, 80, 90, 0, 200, 100, 50, 255, 1, 2, 3, 4, 250, 251, 252, 253 };
        // Two rows matter here: Up, Average and Paeth also read the row above, which counts as
        // zeros for the first one. The pixel with alpha 0 must keep its colour.
        foreach (var filter in new byte[] { 0, 1, 2, 3, 4 })
        {
            var png = Build(3, 2, 8, 6, 0, Filtered(rgba, 3 * 4, 4, filter));
            Assert.Equal(rgba, PngDecoder.Decode(png, out var w, out var h));
            Assert.Equal((3, 2), (w, h));
        }
    }

    [Fact]
    public void PaletteWithTransparencyAndLowBitDepth()
    {
        // 2-bit indices 0..3 in one row of 4 pixels.
        var rows = new byte[] { 0, 0b00_01_10_11 };
        // The transparency chunk covers only the first two of four palette entries; the other two
        // stay opaque. The index byte is read from its high bits down, giving 0, 1, 2, 3.
        var plte = new byte[] { 255, 0, 0, 0, 255, 0, 0, 0, 255, 9, 9, 9 };
        var png = Build(4, 1, 2, 3, 0, rows, ("PLTE", plte), ("tRNS", [255, 128]));
        var px = PngDecoder.Decode(png, out _, out _);
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 255, 0, 128, 0, 0, 255, 255, 9, 9, 9, 255 }, px);
    }

    /// <summary>
    /// One bit becomes 0 or 255, with unused low bits as padding. Four bits are multiplied by 17,
    /// so 8 gives 136. Sixteen bits keep the high byte, so 0x1234 gives 0x12 and 0x0001 gives 0.
    /// </summary>
    [Theory]
    [InlineData(1, new byte[] { 0, 0b1010_0000 }, new byte[] { 255, 0, 255, 0 })]
    [InlineData(4, new byte[] { 0, 0x0F, 0x80 }, new byte[] { 0, 255, 136, 0 })]
    [InlineData(16, new byte[] { 0, 0x12, 0x34, 0xFF, 0x00, 0x00, 0x01, 0x80, 0x00 }, new byte[] { 0x12, 0xFF, 0x00, 0x80 })]
    public void GreyOfEveryDepthScalesToEightBits(int bits, byte[] rows, byte[] greys)
    {
        var png = Build(greys.Length, 1, bits, 0, 0, rows);
        var px = PngDecoder.Decode(png, out _, out _);
        for (var i = 0; i < greys.Length; i++)
        {
            Assert.Equal(new[] { greys[i], greys[i], greys[i], (byte)255 }, px[(i * 4)..(i * 4 + 4)]);
        }
    }

    [Fact]
    public void RgbColourKeyBecomesTransparent()
    {
        var rows = new byte[] { 0, 1, 2, 3, 4, 5, 6 };
        // The colour key is stored as 16-bit numbers even for 8-bit images, so 0, 4, 0, 5, 0, 6
        // means (4, 5, 6). The second pixel matches in all three and gets alpha 0 but keeps its
        // colour.
        var png = Build(2, 1, 8, 2, 0, rows, ("tRNS", [0, 4, 0, 5, 0, 6]));
        Assert.Equal(new byte[] { 1, 2, 3, 255, 4, 5, 6, 0 }, PngDecoder.Decode(png, out _, out _));
    }

    [Fact]
    public void Adam7InterlacedImageLandsInPlace()
    {
        // 2×2 grey: pass 1 holds (0,0), pass 6 holds (1,0), pass 7 holds row 1.
        var data = new byte[] { 0, 11, 0, 22, 0, 33, 44 };
        // Each pass has its own rows with their own filter byte, so the data splits into 0 11,
        // then 0 22, then 0 33 44. Every fourth byte of the result is one pixel's red.
        var px = PngDecoder.Decode(Build(2, 2, 8, 0, 1, data), out _, out _);
        Assert.Equal(new byte[] { 11, 22, 33, 44 }, new[] { px[0], px[4], px[8], px[12] });
    }

    [Theory]
    [InlineData("size")]
    [InlineData("depth")]
    [InlineData("critical")]
    [InlineData("short data")]
    [InlineData("no palette")]
    [InlineData("filter")]
    [InlineData("two headers")]
    public void HostileOrBrokenFilesThrowInvalidData(string kind)
    {
        // PNG has no bit depth of 3. The capital first letter of ABCD marks a chunk that a reader
        // may not skip. A 4×4 RGBA image needs 4 × (1 + 16) = 68 bytes and gets 3. The "filter"
        // case takes the last arm, where 7 lies outside the filter types 0 to 4. With two headers,
        // the four data bytes would fit the second header's two rows.
        byte[] png = kind switch
        {
            "size" => Build(100000, 100000, 8, 6, 0, [0]),
            "depth" => Build(1, 1, 3, 6, 0, [0, 0, 0, 0, 0]),
            "critical" => Build(1, 1, 8, 0, 0, [0, 9], ("ABCD", [1])),
            "short data" => Build(4, 4, 8, 6, 0, [0, 1, 2]),
            "no palette" => Build(1, 1, 8, 3, 0, [0, 0]),
            "two headers" => Build(1, 1, 8, 0, 0, [0, 9, 0, 9], ("IHDR", [0, 0, 0, 1, 0, 0, 0, 2, 8, 0, 0, 0, 0])),
            _ => Build(1, 1, 8, 0, 0, [7, 9]),
        };
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(png, out _, out _));
    }

    [Fact]
    public void HugeHeaderOverTinyDataIsRefusedBeforeAllocating()
    {
        // 8192×8192 RGBA at 16 bits would need 512 MiB of filtered rows; the data is a few bytes.
        var png = Build(8192, 8192, 16, 6, 0, new byte[100]);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(png, out _, out _));
        // The shift binds before the comparison, so the limit is 8 MiB, far less than the rows
        // would take if they were allocated first.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 8 << 20);
    }

    [Fact]
    public void HighlyCompressedRealImageStillDecodes()
    {
        // A blank 2048×2048 image deflates close to the format's best ratio and must not be mistaken for a lie.
        var png = Build(2048, 2048, 8, 6, 0, new byte[2048 * (1 + 2048 * 4)], CompressionLevel.SmallestSize);
        var px = PngDecoder.Decode(png, out var w, out var h);
        Assert.Equal((2048, 2048), (w, h));
        // IndexOfAnyExcept returns -1 when no byte differs from zero.
        Assert.Equal(-1, px.AsSpan().IndexOfAnyExcept((byte)0));
    }

    [Fact]
    public void ReadsTheSizeFromTheHeaderAlone()
    {
        var png = PngEncoder.Encode(5, 3, new byte[5 * 3 * 4]);
        Assert.Equal((5, 3), PngDecoder.ReadSize(png));
        // A side above 2^31 - 1 is no image of ours: the documented error, not an overflow.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), 0x8000_0000u);
        // Byte 16 is where the width starts, after 8 bytes of signature, 4 of chunk length and 4
        // of chunk type. The value written is one more than an int can hold.
        Assert.Throws<InvalidDataException>(() => PngDecoder.ReadSize(png));
    }

    /// <summary>
    /// Does the encoder's half of filtering: each row gets its filter byte, then the difference
    /// between each byte and its prediction. bpp is the distance in bytes to the same channel of
    /// the pixel on the left.
    /// </summary>
    private static byte[] Filtered(byte[] rgba, int stride, int bpp, byte filter)
    {
        var rows = rgba.Length / stride;
        var output = new List<byte>();
        var prev = new byte[stride];
        for (var y = 0; y < rows; y++)
        {
            var line = rgba.AsSpan(y * stride, stride).ToArray();
            output.Add(filter);
            for (var i = 0; i < stride; i++)
            {
                // a is the byte to the left, b the one above and c the one above left; those
                // beyond the left edge count as zero.
                int a = i >= bpp ? line[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                var predictor = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                // The cast wraps modulo 256, which the decoder undoes by adding. With Sub, 1 after
                // 200 gives -199, stored as 57, and 57 + 200 wraps back to 1.
                output.Add((byte)(line[i] - predictor));
            }
            // Keeps the unfiltered row, because predictions are made from real pixel bytes and not
            // from stored differences.
            prev = line;
        }
        return [.. output];
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 10 the estimate is 20, so b is chosen.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>A PNG with the given header, already filtered scanlines and extra chunks before IDAT.</summary>
    private static byte[] Build(int w, int h, int bits, int colour, int interlace, byte[] scanlines, params (string Type, byte[] Data)[] extra) =>
        Build(w, h, bits, colour, interlace, scanlines, CompressionLevel.Fastest, extra);

    private static byte[] Build(int w, int h, int bits, int colour, int interlace, byte[] scanlines, CompressionLevel level, params (string Type, byte[] Data)[] extra) =>
        TinyPng.FromScanlines(w, h, (byte)bits, (byte)colour, (byte)interlace, scanlines, level, extra);
}
