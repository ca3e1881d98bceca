namespace Engine.Imaging;

/// <summary>
/// Baseline JPEG writer (JFIF, YCbCr with 4:2:0 chroma, the standard Huffman tables, quantisation
/// tables scaled by quality as the common encoders do). Alpha is dropped. Plain managed code;
/// thread-safe (no shared mutable state).
/// </summary>
public static class JpegEncoder
{
    /// <summary>The engine's default quality.</summary>
    public const int DefaultQuality = 75;

    /// <summary>Largest width or height a baseline frame header can carry.</summary>
    public const int MaxSide = 65535;

    private static readonly byte[] ZigZag =
    [
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5,
        12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21, 28,
        35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51,
        58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61, 54, 47, 55, 62, 63,
    ];

    private static readonly byte[] LumaQuant =
    [
        16, 11, 10, 16, 24, 40, 51, 61,
        12, 12, 14, 19, 26, 58, 60, 55,
        14, 13, 16, 24, 40, 57, 69, 56,
        14, 17, 22, 29, 51, 87, 80, 62,
        18, 22, 37, 56, 68, 109, 103, 77,
        24, 35, 55, 64, 81, 104, 113, 92,
        49, 64, 78, 87, 103, 121, 120, 101,
        72, 92, 95, 98, 112, 100, 103, 99,
    ];

    private static readonly byte[] ChromaQuant =
    [
        17, 18, 24, 47, 99, 99, 99, 99,
        18, 21, 26, 66, 99, 99, 99, 99,
        24, 26, 56, 99, 99, 99, 99, 99,
        47, 66, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99,
    ];

    private static readonly byte[] DcLumaBits = [0, 1, 5, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0];
    private static readonly byte[] DcChromaBits = [0, 3, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0];
    private static readonly byte[] DcValues = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11];

    private static readonly byte[] AcLumaBits = [0, 2, 1, 3, 3, 2, 4, 3, 5, 5, 4, 4, 0, 0, 1, 0x7d];
    private static readonly byte[] AcLumaValues =
    [
        0x01, 0x02, 0x03, 0x00, 0x04, 0x11, 0x05, 0x12, 0x21, 0x31, 0x41, 0x06, 0x13, 0x51, 0x61, 0x07,
        0x22, 0x71, 0x14, 0x32, 0x81, 0x91, 0xa1, 0x08, 0x23, 0x42, 0xb1, 0xc1, 0x15, 0x52, 0xd1, 0xf0,
        0x24, 0x33, 0x62, 0x72, 0x82, 0x09, 0x0a, 0x16, 0x17, 0x18, 0x19, 0x1a, 0x25, 0x26, 0x27, 0x28,
        0x29, 0x2a, 0x34, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49,
        0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59, 0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69,
        0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x83, 0x84, 0x85, 0x86, 0x87, 0x88, 0x89,
        0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7,
        0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6, 0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5,
        0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda, 0xe1, 0xe2,
        0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf1, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8,
        0xf9, 0xfa,
    ];

    private static readonly byte[] AcChromaBits = [0, 2, 1, 2, 4, 4, 3, 4, 7, 5, 4, 4, 0, 1, 2, 0x77];
    private static readonly byte[] AcChromaValues =
    [
        0x00, 0x01, 0x02, 0x03, 0x11, 0x04, 0x05, 0x21, 0x31, 0x06, 0x12, 0x41, 0x51, 0x07, 0x61, 0x71,
        0x13, 0x22, 0x32, 0x81, 0x08, 0x14, 0x42, 0x91, 0xa1, 0xb1, 0xc1, 0x09, 0x23, 0x33, 0x52, 0xf0,
        0x15, 0x62, 0x72, 0xd1, 0x0a, 0x16, 0x24, 0x34, 0xe1, 0x25, 0xf1, 0x17, 0x18, 0x19, 0x1a, 0x26,
        0x27, 0x28, 0x29, 0x2a, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48,
        0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59, 0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68,
        0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x82, 0x83, 0x84, 0x85, 0x86, 0x87,
        0x88, 0x89, 0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5,
        0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6, 0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3,
        0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda,
        0xe2, 0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8,
        0xf9, 0xfa,
    ];

    private static readonly HuffmanCode DcLuma = HuffmanCode.Build(DcLumaBits, DcValues);
    private static readonly HuffmanCode DcChroma = HuffmanCode.Build(DcChromaBits, DcValues);
    private static readonly HuffmanCode AcLuma = HuffmanCode.Build(AcLumaBits, AcLumaValues);
    private static readonly HuffmanCode AcChroma = HuffmanCode.Build(AcChromaBits, AcChromaValues);

    // cos((2x + 1) u π / 16) · C(u) / 2, row u, column x.
    private static readonly float[] Basis = BuildBasis();

    /// <summary>
    /// Encodes RGBA texels (<paramref name="width"/> × <paramref name="height"/>, row by row) as a
    /// baseline JPEG. With <paramref name="bottomUp"/> the first row is the bottom of the picture
    /// (the texture layout); JPEG stores the top row first.
    /// </summary>
    /// <param name="quality">1 (smallest) to 100 (best); clamped.</param>
    /// <exception cref="ArgumentOutOfRangeException">A side is outside 1..<see cref="MaxSide"/>.</exception>
    /// <exception cref="ArgumentException"><paramref name="pixels"/> holds fewer than width × height texels.</exception>
    public static byte[] Encode(ReadOnlySpan<Color32> pixels, int width, int height, int quality = DefaultQuality, bool bottomUp = true)
    {
        if (width < 1 || width > MaxSide || height < 1 || height > MaxSide)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"JPEG sides must be 1..{MaxSide}, got {width}x{height}.");
        }
        if (pixels.Length < (long)width * height)
        {
            throw new ArgumentException($"Expected {(long)width * height} texels, got {pixels.Length}.", nameof(pixels));
        }
        var lumaQ = ScaleQuant(LumaQuant, quality);
        var chromaQ = ScaleQuant(ChromaQuant, quality);
        var output = new MemoryStream(width * height / 4 + 1024);
        WriteHeaders(output, width, height, lumaQ, chromaQ);

        var bits = new BitWriter(output);
        Span<float> y = stackalloc float[256];
        Span<float> cb = stackalloc float[64];
        Span<float> cr = stackalloc float[64];
        Span<float> block = stackalloc float[64];
        Span<float> work = stackalloc float[64];
        int dcY = 0, dcCb = 0, dcCr = 0;
        for (int my = 0; my < height; my += 16)
        {
            for (int mx = 0; mx < width; mx += 16)
            {
                LoadMcu(pixels, width, height, bottomUp, mx, my, y, cb, cr);
                for (int b = 0; b < 4; b++)
                {
                    int ox = (b & 1) * 8, oy = (b >> 1) * 8;
                    for (int r = 0; r < 8; r++)
                    {
                        y.Slice((oy + r) * 16 + ox, 8).CopyTo(block.Slice(r * 8, 8));
                    }
                    dcY = EncodeBlock(ref bits, block, work, lumaQ, dcY, DcLuma, AcLuma);
                }
                dcCb = EncodeBlock(ref bits, cb, work, chromaQ, dcCb, DcChroma, AcChroma);
                dcCr = EncodeBlock(ref bits, cr, work, chromaQ, dcCr, DcChroma, AcChroma);
            }
        }
        bits.Flush();
        output.WriteByte(0xFF);
        output.WriteByte(0xD9);
        return output.ToArray();
    }

    private static byte[] ScaleQuant(byte[] table, int quality)
    {
        quality = Math.Clamp(quality, 1, 100);
        int scale = quality < 50 ? 5000 / quality : 200 - quality * 2;
        var scaled = new byte[64];
        for (int i = 0; i < 64; i++)
        {
            scaled[i] = (byte)Math.Clamp((table[i] * scale + 50) / 100, 1, 255);
        }
        return scaled;
    }

    private static void WriteHeaders(Stream s, int width, int height, byte[] lumaQ, byte[] chromaQ)
    {
        s.Write([0xFF, 0xD8]);
        // JFIF 1.01, no density units, aspect 1:1, no thumbnail.
        s.Write([0xFF, 0xE0, 0, 16, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0]);
        s.Write([0xFF, 0xDB, 0, 132]);
        s.WriteByte(0);
        for (int i = 0; i < 64; i++)
        {
            s.WriteByte(lumaQ[ZigZag[i]]);
        }
        s.WriteByte(1);
        for (int i = 0; i < 64; i++)
        {
            s.WriteByte(chromaQ[ZigZag[i]]);
        }
        s.Write([0xFF, 0xC0, 0, 17, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 3]);
        s.Write([1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1]);
        int dhtLength = 2 + 4 * 17 + DcValues.Length * 2 + AcLumaValues.Length + AcChromaValues.Length;
        s.Write([0xFF, 0xC4, (byte)(dhtLength >> 8), (byte)dhtLength]);
        WriteTable(s, 0x00, DcLumaBits, DcValues);
        WriteTable(s, 0x10, AcLumaBits, AcLumaValues);
        WriteTable(s, 0x01, DcChromaBits, DcValues);
        WriteTable(s, 0x11, AcChromaBits, AcChromaValues);
        s.Write([0xFF, 0xDA, 0, 12, 3, 1, 0x00, 2, 0x11, 3, 0x11, 0, 63, 0]);
    }

    private static void WriteTable(Stream s, byte classAndId, byte[] counts, byte[] values)
    {
        s.WriteByte(classAndId);
        s.Write(counts);
        s.Write(values);
    }

    /// <summary>Reads one 16×16 macroblock (edges repeated past the picture) as level-shifted Y and 2×2-averaged Cb, Cr.</summary>
    private static void LoadMcu(ReadOnlySpan<Color32> pixels, int width, int height, bool bottomUp, int mx, int my,
        Span<float> y, Span<float> cb, Span<float> cr)
    {
        cb.Clear();
        cr.Clear();
        for (int r = 0; r < 16; r++)
        {
            int row = Math.Min(my + r, height - 1);
            int source = (bottomUp ? height - 1 - row : row) * width;
            for (int c = 0; c < 16; c++)
            {
                var p = pixels[source + Math.Min(mx + c, width - 1)];
                float red = p.r, green = p.g, blue = p.b;
                y[r * 16 + c] = 0.299f * red + 0.587f * green + 0.114f * blue - 128f;
                int at = (r >> 1) * 8 + (c >> 1);
                cb[at] += -0.168736f * red - 0.331264f * green + 0.5f * blue;
                cr[at] += 0.5f * red - 0.418688f * green - 0.081312f * blue;
            }
        }
        for (int i = 0; i < 64; i++)
        {
            cb[i] *= 0.25f;
            cr[i] *= 0.25f;
        }
    }

    private static int EncodeBlock(ref BitWriter bits, ReadOnlySpan<float> block, Span<float> work, byte[] quant,
        int previousDc, HuffmanCode dc, HuffmanCode ac)
    {
        // Separable 2-D DCT: rows into work, then columns.
        for (int r = 0; r < 8; r++)
        {
            for (int u = 0; u < 8; u++)
            {
                float sum = 0;
                for (int x = 0; x < 8; x++)
                {
                    sum += block[r * 8 + x] * Basis[u * 8 + x];
                }
                work[r * 8 + u] = sum;
            }
        }
        Span<int> coefficients = stackalloc int[64];
        for (int u = 0; u < 8; u++)
        {
            for (int v = 0; v < 8; v++)
            {
                float sum = 0;
                for (int r = 0; r < 8; r++)
                {
                    sum += work[r * 8 + u] * Basis[v * 8 + r];
                }
                int natural = v * 8 + u;
                coefficients[natural] = (int)MathF.Round(sum / quant[natural], MidpointRounding.AwayFromZero);
            }
        }

        int diff = coefficients[0] - previousDc;
        int size = Magnitude(diff);
        bits.Write(dc.Codes[size], dc.Lengths[size]);
        if (size > 0)
        {
            bits.Write(Amplitude(diff, size), size);
        }
        int run = 0;
        for (int k = 1; k < 64; k++)
        {
            int value = coefficients[ZigZag[k]];
            if (value == 0)
            {
                run++;
                continue;
            }
            while (run > 15)
            {
                bits.Write(ac.Codes[0xF0], ac.Lengths[0xF0]);
                run -= 16;
            }
            size = Magnitude(value);
            int symbol = (run << 4) | size;
            bits.Write(ac.Codes[symbol], ac.Lengths[symbol]);
            bits.Write(Amplitude(value, size), size);
            run = 0;
        }
        if (run > 0)
        {
            bits.Write(ac.Codes[0], ac.Lengths[0]);
        }
        return coefficients[0];
    }

    private static int Magnitude(int value)
    {
        int a = Math.Abs(value);
        int n = 0;
        while (a > 0)
        {
            n++;
            a >>= 1;
        }
        return n;
    }

    // Negative values are sent as the one's complement of their magnitude in `size` bits.
    private static int Amplitude(int value, int size) => value >= 0 ? value : value + (1 << size) - 1;

    private static float[] BuildBasis()
    {
        var basis = new float[64];
        for (int u = 0; u < 8; u++)
        {
            double cu = u == 0 ? Math.Sqrt(0.5) : 1.0;
            for (int x = 0; x < 8; x++)
            {
                basis[u * 8 + x] = (float)(cu / 2 * Math.Cos((2 * x + 1) * u * Math.PI / 16));
            }
        }
        return basis;
    }

    private sealed class HuffmanCode
    {
        public readonly ushort[] Codes = new ushort[256];
        public readonly byte[] Lengths = new byte[256];

        public static HuffmanCode Build(byte[] counts, byte[] values)
        {
            var table = new HuffmanCode();
            int code = 0, k = 0;
            for (int length = 1; length <= 16; length++)
            {
                for (int i = 0; i < counts[length - 1]; i++)
                {
                    table.Codes[values[k]] = (ushort)code;
                    table.Lengths[values[k]] = (byte)length;
                    k++;
                    code++;
                }
                code <<= 1;
            }
            return table;
        }
    }

    private struct BitWriter(Stream output)
    {
        private uint buffer;
        private int count;

        public void Write(int bits, int length)
        {
            buffer = (buffer << length) | (uint)(bits & ((1 << length) - 1));
            count += length;
            while (count >= 8)
            {
                byte b = (byte)(buffer >> (count - 8));
                output.WriteByte(b);
                if (b == 0xFF)
                {
                    output.WriteByte(0); // byte stuffing: 0xFF in entropy data is never a marker
                }
                count -= 8;
            }
        }

        public void Flush()
        {
            if (count > 0)
            {
                Write(0x7F, 8 - count); // pad with one-bits
            }
        }
    }
}
