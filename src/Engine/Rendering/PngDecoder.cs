/*
 * Turns the bytes of a PNG file into one RGBA buffer. Decode walks the chunks in file order,
 * checks each CRC, and gathers the header, palette, transparency and image data. Inflate then
 * unpacks the joined image data into filtered rows, and UnfilterPass restores each row with
 * Unfilter and hands it to EmitRow, which writes its pixels. An interlaced image goes through
 * UnfilterPass up to seven times over the same raw buffer. What a decode needs travels in Header
 * and Context, and the static tables are only read once built.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Rendering;

/// <summary>
/// Decodes PNG files into 8-bit RGBA pixels, in managed code (the headless engine makes no native calls).
/// Handles every standard colour type and bit depth, palettes with transparency, tRNS colour keys and
/// Adam7 interlacing; 16-bit samples keep their high byte. Any thread; no shared state.
/// </summary>
public static class PngDecoder
{
    private static readonly byte[] signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    /// <summary>
    /// Built once when the type initialises and only read afterwards, by Crc, which PngEncoder
    /// calls too.
    /// </summary>
    private static readonly uint[] crcTable = BuildCrcTable();

    // Images beyond this many pixels are refused: a hostile header must not make us allocate gigabytes.
    private const long MaxPixels = 8192L * 8192L;

    // Most bytes one compressed byte can inflate to (deflate's longest match code repeated).
    private const long MaxDeflateRatio = 1032;

    /// <summary>Reads only the size from the header. Throws <see cref="InvalidDataException"/> when it is no PNG.</summary>
    public static (int Width, int Height) ReadSize(ReadOnlySpan<byte> png)
    {
        CheckSignature(png);
        // 33 bytes are the signature (8), the chunk's length and type (4 + 4), the 13 header bytes
        // and the CRC (4). The type therefore sits at 12, the width at 16 and the height at 20.
        // The CRC, zero sides and the pixel limit are not checked here, so a size returned is no
        // promise that Decode accepts the file.
        if (png.Length < 33 || !png.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            throw new InvalidDataException("PNG: missing IHDR.");
        }
        var w = BinaryPrimitives.ReadUInt32BigEndian(png[16..]);
        var h = BinaryPrimitives.ReadUInt32BigEndian(png[20..]);
        // The sizes are read unsigned; anything above int.MaxValue would turn negative in the
        // casts below.
        if (w > int.MaxValue || h > int.MaxValue)
        {
            throw new InvalidDataException($"PNG: unsupported size {w}x{h}.");
        }
        return ((int)w, (int)h);
    }

    /// <summary>
    /// Decodes <paramref name="png"/> into a new RGBA8 buffer, rows from the top of the image down.
    /// Throws <see cref="InvalidDataException"/> for a corrupt or unsupported file (bad signature, CRC, header, data).
    /// </summary>
    public static byte[] Decode(ReadOnlySpan<byte> png, out int width, out int height)
    {
        CheckSignature(png);
        // The first chunk starts right after the 8 signature bytes.
        var pos = 8;
        var header = default(Header);
        var haveHeader = false;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        int[]? colourKey = null;
        using var idat = new MemoryStream();
        var ended = false;
        while (!ended)
        {
            // The smallest chunk takes 12 bytes: length, type and CRC around no data. Running out
            // before IEND therefore ends here as an error.
            if (pos + 12 > png.Length)
            {
                throw new InvalidDataException("PNG: truncated chunk.");
            }
            var length = BinaryPrimitives.ReadUInt32BigEndian(png[pos..]);
            // The sum is done in long (12L), so a huge length cannot wrap round and pass. The int
            // casts of length below rely on this check.
            if (length > int.MaxValue || pos + 12L + length > png.Length)
            {
                throw new InvalidDataException("PNG: chunk runs past the end of the file.");
            }
            var type = png.Slice(pos + 4, 4);
            var data = png.Slice(pos + 8, (int)length);
            var storedCrc = BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 8 + (int)length)..]);
            // The CRC covers the type and the data but not the length field, hence the slice of 4
            // + length bytes.
            if (Crc(png.Slice(pos + 4, 4 + (int)length)) != storedCrc)
            {
                throw new InvalidDataException($"PNG: CRC mismatch in chunk {System.Text.Encoding.ASCII.GetString(type)}.");
            }
            // Moves on before the type is looked at, so a chunk that no branch below handles is
            // simply skipped.
            pos += 12 + (int)length;
            if (type.SequenceEqual("IHDR"u8))
            {
                if (haveHeader)
                {
                    // A second header would decode to another size than the one ReadSize reports.
                    throw new InvalidDataException("PNG: more than one IHDR.");
                }
                header = ParseHeader(data);
                haveHeader = true;
            }
            else if (!haveHeader)
            {
                // The header has to come first because the tRNS branch depends on its colour type.
                throw new InvalidDataException("PNG: first chunk is not IHDR.");
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                // An entry is 3 bytes (R, G, B), and an index of at most 8 bits reaches no more
                // than 256 entries. An empty palette passes here, but EmitRow then rejects the
                // first index it looks up.
                if (length % 3 != 0 || length / 3 > 256)
                {
                    throw new InvalidDataException("PNG: bad palette size.");
                }
                palette = data.ToArray();
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                // The meaning of tRNS depends on the colour type: alpha bytes by palette index for
                // type 3, one transparent colour for grey (0) and RGB (2). For types 4 and 6,
                // which carry their own alpha, the chunk is ignored.
                if (header.ColourType == 3)
                {
                    paletteAlpha = data.ToArray();
                }
                else if (header.ColourType == 0 && length >= 2)
                {
                    // The key is kept as the file's unscaled sample value, which is why EmitRow
                    // compares it with raw samples and not with 8-bit output.
                    colourKey = [BinaryPrimitives.ReadUInt16BigEndian(data)];
                }
                else if (header.ColourType == 2 && length >= 6)
                {
                    colourKey = [BinaryPrimitives.ReadUInt16BigEndian(data), BinaryPrimitives.ReadUInt16BigEndian(data[2..]), BinaryPrimitives.ReadUInt16BigEndian(data[4..])];
                }
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // Image data may be split over several chunks at any byte. Together they form one
                // zlib stream, so they are joined before inflating.
                idat.Write(data);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                ended = true;
            }
            else if ((type[0] & 0x20) == 0)
            {
                // Bit 0x20 of the first letter is set in lower case, which marks a chunk a decoder
                // may skip: gAMA starts with 0x67 and is passed over, while an unknown type with a
                // capital first letter stops the decode.
                throw new InvalidDataException($"PNG: unknown critical chunk {System.Text.Encoding.ASCII.GetString(type)}.");
            }
        }
        // Checked after the loop so that EmitRow can rely on a palette for colour type 3.
        if (header.ColourType == 3 && palette == null)
        {
            throw new InvalidDataException("PNG: indexed image without a palette.");
        }

        // Runs before the pixel buffer is allocated, because Inflate refuses a file whose data is
        // too short for the size its header claims.
        var raw = Inflate(idat, header);
        width = header.Width;
        height = header.Height;
        // ParseHeader caps the image at 8192 x 8192 pixels, so this is at most 268,435,456 bytes
        // and fits an int.
        var rgba = new byte[checked(width * height * 4)];
        var ctx = new Context(header, palette, paletteAlpha, colourKey);
        if (header.Interlace == 0)
        {
            var offset = 0;
            UnfilterPass(raw, ref offset, width, height, ctx, rgba, 0, 0, 1, 1);
        }
        else
        {
            // One offset runs through all passes, since their rows lie back to back in the raw
            // data.
            var offset = 0;
            // Pass p holds the pixels at columns sx + i * dx and rows sy + j * dy. Inflate has the
            // same four tables to compute the data size; the two sets must agree or the offsets
            // here drift from the data.
            ReadOnlySpan<int> sx = [0, 4, 0, 2, 0, 1, 0];
            ReadOnlySpan<int> sy = [0, 0, 4, 0, 2, 0, 1];
            ReadOnlySpan<int> dx = [8, 8, 4, 4, 2, 2, 1];
            ReadOnlySpan<int> dy = [8, 8, 8, 4, 4, 2, 2];
            for (var p = 0; p < 7; p++)
            {
                // Rounds up to count the columns a pass touches. At width 5, pass 1 (start 4, step
                // 8) gets (5 - 4 + 7) / 8 = 1 column; at width 4 it gets 7 / 8 = 0.
                var pw = (width - sx[p] + dx[p] - 1) / dx[p];
                var ph = (height - sy[p] + dy[p] - 1) / dy[p];
                // An empty pass has no bytes at all, not even filter bytes. Running it with zero
                // columns would still consume one byte per row and misalign the later passes.
                if (pw > 0 && ph > 0)
                {
                    UnfilterPass(raw, ref offset, pw, ph, ctx, rgba, sx[p], sy[p], dx[p], dy[p]);
                }
            }
        }
        return rgba;
    }

    private static void CheckSignature(ReadOnlySpan<byte> png)
    {
        if (png.Length < 8 || !png[..8].SequenceEqual(signature))
        {
            throw new InvalidDataException("Not a PNG file (bad signature).");
        }
    }

    private static Header ParseHeader(ReadOnlySpan<byte> d)
    {
        // Two 4-byte sizes and five single bytes: depth, colour type, compression, filter method
        // and interlace.
        if (d.Length != 13)
        {
            throw new InvalidDataException("PNG: bad IHDR length.");
        }
        var w = BinaryPrimitives.ReadUInt32BigEndian(d);
        var h = BinaryPrimitives.ReadUInt32BigEndian(d[4..]);
        var bits = d[8];
        var colour = d[9];
        // The product is taken in long, as two int-sized sides can overflow an int.
        if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue || (long)w * h > MaxPixels)
        {
            throw new InvalidDataException($"PNG: unsupported size {w}x{h}.");
        }
        // Only grey and indexed images may pack several pixels into a byte. The branch of EmitRow
        // for the other types relies on whole-byte samples.
        var ok = colour switch
        {
            0 => bits is 1 or 2 or 4 or 8 or 16,
            3 => bits is 1 or 2 or 4 or 8,
            2 or 4 or 6 => bits is 8 or 16,
            _ => false,
        };
        if (!ok || d[10] != 0 || d[11] != 0 || d[12] > 1)
        {
            throw new InvalidDataException($"PNG: unsupported format (colour type {colour}, depth {bits}).");
        }
        var channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        return new Header((int)w, (int)h, bits, colour, d[12], channels);
    }

    private static byte[] Inflate(MemoryStream idat, Header header)
    {
        // Writing the chunks left the position at the end; inflating has to start from the
        // beginning.
        idat.Position = 0;
        // Upper bound of the filtered data, all passes included (each row carries one filter byte).
        var bitsPerPixel = header.Channels * header.BitDepth;
        long expected = 0;
        if (header.Interlace == 0)
        {
            // Each row is one filter byte plus its pixels rounded up to whole bytes. A row of 5
            // pixels at 2 bits has 10 bits, so it takes 1 + 17 / 8 = 3 bytes.
            expected = (long)header.Height * (1 + ((long)header.Width * bitsPerPixel + 7) / 8);
        }
        else
        {
            ReadOnlySpan<int> sx = [0, 4, 0, 2, 0, 1, 0];
            ReadOnlySpan<int> sy = [0, 0, 4, 0, 2, 0, 1];
            ReadOnlySpan<int> dx = [8, 8, 4, 4, 2, 2, 1];
            ReadOnlySpan<int> dy = [8, 8, 8, 4, 4, 2, 2];
            for (var p = 0; p < 7; p++)
            {
                long pw = (header.Width - sx[p] + dx[p] - 1) / dx[p];
                long ph = (header.Height - sy[p] + dy[p] - 1) / dy[p];
                if (pw > 0 && ph > 0)
                {
                    expected += ph * (1 + (pw * bitsPerPixel + 7) / 8);
                }
            }
        }
        // Deflate expands at most about 1032:1, so data too short for the header's size is refused
        // before anything of that size is allocated.
        if (expected > idat.Length * MaxDeflateRatio + 1024)
        {
            throw new InvalidDataException($"PNG: {idat.Length} bytes of image data cannot hold {header.Width}x{header.Height} pixels.");
        }
        // The pixel limit keeps this within int: a pixel needs at most 8 bytes, plus a filter byte
        // if its row is one pixel wide.
        var raw = new byte[checked((int)expected)];
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            var read = 0;
            while (read < raw.Length)
            {
                // A read may return fewer bytes than asked for, so it repeats until the buffer is
                // full. Zero means the stream is over too soon; data beyond the expected size is
                // not read.
                var n = z.Read(raw, read, raw.Length - read);
                if (n == 0)
                {
                    throw new InvalidDataException("PNG: image data ends early.");
                }
                read += n;
            }
        }
        catch (InvalidDataException)
        {
            throw;
        }
        catch (IOException e)
        {
            // Wrapped so that callers of Decode see the documented exception type.
            throw new InvalidDataException("PNG: corrupt image data.", e);
        }
        return raw;
    }

    private static void UnfilterPass(byte[] raw, ref int offset, int w, int h, Context ctx, byte[] rgba, int x0, int y0, int dx, int dy)
    {
        // Distance in bytes to the matching byte of the pixel on the left, as the filters use it:
        // 8 for 16-bit RGBA, and 1 when pixels are smaller than a byte.
        var bpp = Math.Max(1, ctx.Header.Channels * ctx.Header.BitDepth / 8);
        var stride = (w * ctx.Header.Channels * ctx.Header.BitDepth + 7) / 8;
        // Starts as zeros, which is what the filters expect above the first row. Each call makes
        // its own, so no pass refers to rows of the one before.
        var prev = new byte[stride];
        var line = new byte[stride];
        for (var y = 0; y < h; y++)
        {
            var filter = raw[offset++];
            Array.Copy(raw, offset, line, 0, stride);
            offset += stride;
            // Must come before the row is emitted, and the restored bytes are also what the next
            // row's filter refers to once the two buffers are swapped.
            Unfilter(filter, line, prev, bpp);
            // The row start is counted in pixels of the full image; EmitRow multiplies by 4.
            EmitRow(line, w, ctx, rgba, (y0 + y * dy) * ctx.Header.Width, x0, dx);
            (prev, line) = (line, prev);
        }
    }

    private static void Unfilter(byte filter, byte[] line, byte[] prev, int bpp)
    {
        // Undoes the filter in place. Sums wrap at 256, so 250 + 10 gives 4, as the format
        // intends.
        switch (filter)
        {
            case 0:
                break;
            case 1:
                // Goes left to right because each byte needs its left neighbour already restored.
                // The first pixel has none, which counts as zero, so it stays as it is.
                for (var i = bpp; i < line.Length; i++)
                {
                    line[i] += line[i - bpp];
                }
                break;
            case 2:
                for (var i = 0; i < line.Length; i++)
                {
                    line[i] += prev[i];
                }
                break;
            case 3:
                for (var i = 0; i < line.Length; i++)
                {
                    var left = i >= bpp ? line[i - bpp] : 0;
                    // The sum is an int, so 255 + 255 halves to 255 without losing the carry.
                    line[i] += (byte)((left + prev[i]) >> 1);
                }
                break;
            case 4:
                for (var i = 0; i < line.Length; i++)
                {
                    int a = i >= bpp ? line[i - bpp] : 0;
                    int b = prev[i];
                    int c = i >= bpp ? prev[i - bpp] : 0;
                    // Paeth predictor: picks whichever of left (a), above (b) and upper left (c)
                    // is nearest to a + b - c. With 100, 50 and 60 the estimate is 90, the
                    // distances are 10, 40 and 30, and a is taken. Ties go to a, then b; another
                    // order would restore wrong bytes.
                    var p = a + b - c;
                    var pa = Math.Abs(p - a);
                    var pb = Math.Abs(p - b);
                    var pc = Math.Abs(p - c);
                    line[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default:
                throw new InvalidDataException($"PNG: unknown filter type {filter}.");
        }
    }

    private static void EmitRow(byte[] line, int w, Context ctx, byte[] rgba, int rowStart, int x0, int dx)
    {
        var hdr = ctx.Header;
        for (var x = 0; x < w; x++)
        {
            // Spreads the pixels of a pass over the full row. With x0 = 4 and dx = 8, x = 3 lands
            // on column 28, 112 bytes into the row.
            var o = (rowStart + x0 + x * dx) * 4;
            byte r, g, b, a = 255;
            switch (hdr.ColourType)
            {
                case 0:
                {
                    var s = Sample(line, x, hdr.BitDepth, out var raw16);
                    r = g = b = s;
                    if (ctx.ColourKey != null && raw16 == ctx.ColourKey[0])
                    {
                        a = 0;
                    }
                    break;
                }
                case 3:
                {
                    var index = Sample(line, x, hdr.BitDepth, out _, scale: false);
                    // Tests the last of the entry's three bytes, so a palette shorter than the bit
                    // depth allows gives an error that callers expect.
                    if (index * 3 + 2 >= ctx.Palette!.Length)
                    {
                        throw new InvalidDataException("PNG: palette index out of range.");
                    }
                    r = ctx.Palette[index * 3];
                    g = ctx.Palette[index * 3 + 1];
                    b = ctx.Palette[index * 3 + 2];
                    // The alpha list may be shorter than the palette; entries past its end stay
                    // opaque.
                    if (ctx.PaletteAlpha != null && index < ctx.PaletteAlpha.Length)
                    {
                        a = ctx.PaletteAlpha[index];
                    }
                    break;
                }
                default:
                {
                    // Bytes per sample, 1 or 2. Samples are stored high byte first, so reading
                    // only the byte at each sample's start keeps the high byte of 16-bit data.
                    var step = hdr.BitDepth / 8;
                    var i = x * hdr.Channels * step;
                    if (hdr.ColourType == 4)
                    {
                        r = g = b = line[i];
                        a = line[i + step];
                    }
                    else
                    {
                        r = line[i];
                        g = line[i + step];
                        b = line[i + 2 * step];
                        if (hdr.ColourType == 6)
                        {
                            a = line[i + 3 * step];
                        }
                        else if (ctx.ColourKey != null)
                        {
                            // The key is matched on all 16 bits, since colours that differ only in
                            // the low byte look the same in the output.
                            var rr = step == 2 ? (line[i] << 8) | line[i + 1] : line[i];
                            var gg = step == 2 ? (line[i + 2] << 8) | line[i + 3] : line[i + 1];
                            var bb = step == 2 ? (line[i + 4] << 8) | line[i + 5] : line[i + 2];
                            if (rr == ctx.ColourKey[0] && gg == ctx.ColourKey[1] && bb == ctx.ColourKey[2])
                            {
                                a = 0;
                            }
                        }
                    }
                    break;
                }
            }
            rgba[o] = r;
            rgba[o + 1] = g;
            rgba[o + 2] = b;
            rgba[o + 3] = a;
        }
    }

    // One grey or index sample of a row; scaled up to 8 bits unless it is a palette index.
    private static byte Sample(byte[] line, int x, int bits, out int raw, bool scale = true)
    {
        switch (bits)
        {
            case 16:
                raw = (line[x * 2] << 8) | line[x * 2 + 1];
                return line[x * 2];
            case 8:
                raw = line[x];
                return line[x];
            default:
                var perByte = 8 / bits;
                // Pixels fill a byte from its high bits down. At 2 bits, x = 5 is the second pixel
                // of byte 1, so the shift is 8 - 2 * 2 = 4.
                var shift = 8 - bits * (x % perByte + 1);
                raw = (line[x / perByte] >> shift) & ((1 << bits) - 1);
                // Stretches the range so that the largest value becomes 255: at 2 bits, 2 gives 2
                // * 255 / 3 = 170.
                return scale ? (byte)(raw * 255 / ((1 << bits) - 1)) : (byte)raw;
        }
    }

    internal static uint Crc(ReadOnlySpan<byte> data)
    {
        // Standard CRC-32: starts from all ones, takes a byte per table lookup and inverts the
        // result.
        var c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c = crcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        }
        return c ^ 0xFFFFFFFFu;
    }

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // Works from the low bit up, matching the right shift in Crc. Eight rounds give
                // the effect of one whole byte.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            t[n] = c;
        }
        return t;
    }

    private readonly record struct Header(int Width, int Height, int BitDepth, int ColourType, int Interlace, int Channels);

    /// <summary>
    /// Palette is set whenever the colour type is 3. ColourKey has one value for grey and three for
    /// RGB, and null means no transparent colour.
    /// </summary>
    private sealed record Context(Header Header, byte[]? Palette, byte[]? PaletteAlpha, int[]? ColourKey);
}
