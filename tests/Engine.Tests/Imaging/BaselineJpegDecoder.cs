/*
 * Turns the bytes of a JPEG file into top-down RGB so that tests can compare pictures. Decode
 * walks the marker segments and collects quantisation tables, Huffman tables and component
 * headers, which the scan header then ties together. DecodeScan pulls symbols through Table and
 * BitReader, and Idct writes each block into the Plane of its Component. ToRgb reads those planes
 * back at picture size. The order matters: Component.Sample works only after DecodeScan has set
 * the plane, the stride and the largest sampling factors.
 */
namespace Engine.Tests.Imaging;

/// <summary>
/// A strict decoder for baseline sequential JPEG (8-bit, Huffman, any sampling factors, no restart
/// intervals), written from the format to check the encoder's output independently of it: it reads
/// the tables from the file, refuses anything out of place and requires EOI right after the scan.
/// </summary>
internal static class BaselineJpegDecoder
{
    /// <summary>
    /// Maps a coefficient's place in the file to its row-major index in the 8x8 block: entry 2 is
    /// 8, so the third stored value belongs to row 1, column 0.
    /// </summary>
    private static readonly byte[] ZigZag =
    [
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5,
        12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21, 28,
        35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51,
        58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61, 54, 47, 55, 62, 63,
    ];

    /// <summary>Decodes to RGB bytes, top row first.</summary>
    public static byte[] Decode(byte[] file, out int width, out int height)
    {
        if (file.Length < 4 || file[0] != 0xFF || file[1] != 0xD8)
        {
            throw new InvalidDataException("no SOI");
        }
        var quant = new int[4][];
        // Slots 0 to 3 hold DC tables and 4 to 7 hold AC tables; a slot stays null until its table
        // is read.
        var huffman = new Table?[8];
        Component[]? components = null;
        width = height = 0;
        int at = 2;
        while (true)
        {
            if (at + 4 > file.Length || file[at] != 0xFF)
            {
                throw new InvalidDataException($"expected a marker at {at}");
            }
            byte marker = file[at + 1];
            // The big-endian length counts its own two bytes but not the marker. A segment with
            // one quantisation table has length 67, so its body runs from at + 4 to at + 69, which
            // is 65 bytes.
            int length = (file[at + 2] << 8) | file[at + 3];
            int body = at + 4;
            int next = at + 2 + length;
            switch (marker)
            {
                case 0xDB:
                    // One segment may hold several tables, each with a byte for precision and slot
                    // and then 64 values.
                    for (int p = body; p < next; p += 65)
                    {
                        if (file[p] >> 4 != 0)
                        {
                            throw new InvalidDataException("16-bit tables are not baseline");
                        }
                        var q = new int[64];
                        for (int k = 0; k < 64; k++)
                        {
                            // Values arrive in zigzag order and are stored in row order, so Idct
                            // can multiply table and coefficients index by index.
                            q[ZigZag[k]] = file[p + 1 + k];
                        }
                        quant[file[p] & 3] = q;
                    }
                    break;
                case 0xC0:
                    if (file[body] != 8)
                    {
                        throw new InvalidDataException("precision");
                    }
                    // Height comes before width in the frame header.
                    height = (file[body + 1] << 8) | file[body + 2];
                    width = (file[body + 3] << 8) | file[body + 4];
                    components = new Component[file[body + 5]];
                    for (int c = 0; c < components.Length; c++)
                    {
                        // Each component takes three bytes: id, sampling factors and quantisation
                        // slot. A factor byte of 0x21 gives H = 2 and V = 1.
                        int o = body + 6 + c * 3;
                        components[c] = new Component(file[o], file[o + 1] >> 4, file[o + 1] & 15, file[o + 2]);
                    }
                    break;
                case 0xC4:
                    // Tables here vary in size, so the step is taken in the body: 1 byte for class
                    // and slot, 16 counts, then one byte for each code.
                    for (int p = body; p < next;)
                    {
                        int cls = file[p] >> 4, id = file[p] & 15;
                        var counts = file.AsSpan(p + 1, 16).ToArray();
                        int total = counts.Sum(c => c);
                        // Class 0 is DC and class 1 is AC, so a leading byte of 0x11 fills slot 5.
                        huffman[cls * 4 + id] = new Table(counts, file.AsSpan(p + 17, total).ToArray());
                        p += 17 + total;
                    }
                    break;
                case 0xDA:
                    if (components == null)
                    {
                        throw new InvalidDataException("SOS before SOF0");
                    }
                    int ns = file[body];
                    for (int s = 0; s < ns; s++)
                    {
                        // The scan names components by id, not by position; Single throws when an
                        // id is unknown or appears twice.
                        var comp = components.Single(c => c.Id == file[body + 1 + s * 2]);
                        // The high half of the byte picks the DC slot and the low half the AC
                        // slot: 0x11 means slots 1 and 5.
                        comp.Dc = huffman[file[body + 2 + s * 2] >> 4] ?? throw new InvalidDataException("missing DC table");
                        comp.Ac = huffman[4 + (file[body + 2 + s * 2] & 15)] ?? throw new InvalidDataException("missing AC table");
                    }
                    // Scan data has no length field, so it has to be decoded to learn where it
                    // stops.
                    int end = DecodeScan(file, next, width, height, components, quant);
                    if (end + 2 != file.Length || file[end] != 0xFF || file[end + 1] != 0xD9)
                    {
                        throw new InvalidDataException("EOI does not follow the scan");
                    }
                    return ToRgb(components, width, height);
                case 0xC1 or 0xC2 or 0xC3 or 0xDD:
                    throw new InvalidDataException($"marker {marker:X2} is not baseline without restarts");
                default:
                    // Application segments and comments do not affect the pixels and are stepped
                    // over by their length.
                    if (marker < 0xE0 && marker != 0xFE)
                    {
                        throw new InvalidDataException($"unexpected marker {marker:X2}");
                    }
                    break;
            }
            at = next;
        }
    }

    /// <summary>
    /// Decodes the interleaved blocks unit by unit and returns the offset just after the last scan
    /// byte.
    /// </summary>
    private static int DecodeScan(byte[] file, int start, int width, int height, Component[] comps, int[][] quant)
    {
        int hmax = comps.Max(c => c.H), vmax = comps.Max(c => c.V);
        // A unit covers 8 * hmax by 8 * vmax pixels, and a partly covered unit is still coded in
        // full. Width 17 with hmax 2 gives (17 + 15) / 16 = 2 units.
        int mcusX = (width + 8 * hmax - 1) / (8 * hmax);
        int mcusY = (height + 8 * vmax - 1) / (8 * vmax);
        foreach (var c in comps)
        {
            // Planes are sized to whole units, so padding blocks at the right and bottom have
            // room; ToRgb leaves the surplus unread.
            c.Stride = mcusX * c.H * 8;
            c.Plane = new float[c.Stride * mcusY * c.V * 8];
            c.Hmax = hmax;
            c.Vmax = vmax;
        }
        var bits = new BitReader(file, start);
        var coef = new int[64];
        for (int my = 0; my < mcusY; my++)
        {
            for (int mx = 0; mx < mcusX; mx++)
            {
                foreach (var c in comps)
                {
                    // Within a unit a component stores V rows of H blocks, so 2x2 sampling gives
                    // four blocks before the next component.
                    for (int v = 0; v < c.V; v++)
                    {
                        for (int h = 0; h < c.H; h++)
                        {
                            // The buffer is shared by the blocks, and only non-zero coefficients
                            // are written below, so old values must go first.
                            Array.Clear(coef);
                            int t = c.Dc!.Decode(ref bits);
                            // The DC symbol is the bit count of a difference from the same
                            // component's previous block. The running sum starts at 0 and relies
                            // on blocks being decoded in file order.
                            c.Prediction += Extend(bits.Read(t), t);
                            coef[0] = c.Prediction;
                            for (int k = 1; k < 64;)
                            {
                                int rs = c.Ac!.Decode(ref bits);
                                int r = rs >> 4, s = rs & 15;
                                if (s == 0)
                                {
                                    // With no value bits, a run of 15 stands for sixteen zeros and
                                    // other runs end the block, leaving the rest zero.
                                    if (r != 15)
                                    {
                                        break;
                                    }
                                    k += 16;
                                    continue;
                                }
                                // The high half counts the zeros before this coefficient. At k = 1
                                // the symbol 0x23 skips two places, reads 3 bits into place 3 and
                                // goes on at 4.
                                k += r;
                                if (k > 63)
                                {
                                    throw new InvalidDataException("run past the block");
                                }
                                coef[ZigZag[k]] = Extend(bits.Read(s), s);
                                k++;
                            }
                            var q = quant[c.Tq];
                            // Top-left sample of this block, in the component's own plane.
                            int bx = (mx * c.H + h) * 8, by = (my * c.V + v) * 8;
                            Idct(coef, q, c.Plane!, by * c.Stride + bx, c.Stride);
                        }
                    }
                }
            }
        }
        return bits.End();
    }

    /// <summary>
    /// Computes each of the 64 samples straight from the cosine sum, dequantising on the way.
    /// Adding 128 restores the range centred on zero. A lone DC product of 80 gives 80 * 0.5 / 4 +
    /// 128 = 138 in each sample. Results stay unrounded until Clamp.
    /// </summary>
    private static void Idct(int[] coef, int[] q, float[] plane, int offset, int stride)
    {
        for (int y = 0; y < 8; y++)
        {
            for (int x = 0; x < 8; x++)
            {
                double sum = 0;
                for (int v = 0; v < 8; v++)
                {
                    for (int u = 0; u < 8; u++)
                    {
                        int value = coef[v * 8 + u] * q[v * 8 + u];
                        if (value == 0)
                        {
                            continue;
                        }
                        double cu = u == 0 ? Math.Sqrt(0.5) : 1, cv = v == 0 ? Math.Sqrt(0.5) : 1;
                        sum += cu * cv * value * Math.Cos((2 * x + 1) * u * Math.PI / 16) * Math.Cos((2 * y + 1) * v * Math.PI / 16);
                    }
                }
                plane[offset + y * stride + x] = (float)(sum / 4 + 128);
            }
        }
    }

    private static byte[] ToRgb(Component[] comps, int width, int height)
    {
        var rgb = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float Y = comps[0].Sample(x, y);
                // A missing chroma component counts as neutral, so a one-component file gives
                // equal red, green and blue.
                float cb = comps.Length > 1 ? comps[1].Sample(x, y) - 128 : 0;
                float cr = comps.Length > 2 ? comps[2].Sample(x, y) - 128 : 0;
                int o = (y * width + x) * 3;
                rgb[o] = Clamp(Y + 1.402f * cr);
                rgb[o + 1] = Clamp(Y - 0.344136f * cb - 0.714136f * cr);
                rgb[o + 2] = Clamp(Y + 1.772f * cb);
            }
        }
        return rgb;
    }

    /// <summary>
    /// Rounds and limits before the cast, because conversion can leave the byte range: 260.4
    /// becomes 255 and -3 becomes 0.
    /// </summary>
    private static byte Clamp(float v) => (byte)Math.Clamp(MathF.Round(v), 0, 255);

    /// <summary>
    /// Restores the sign of a value stored in size bits. For size 3, 4 to 7 stay as they are and 0
    /// to 3 become -7 to -4: 2 gives 2 - 8 + 1 = -5. Size 0 has no bits and means 0.
    /// </summary>
    private static int Extend(int value, int size) =>
        size == 0 ? 0 : value < (1 << (size - 1)) ? value - (1 << size) + 1 : value;

    /// <summary>
    /// The constructor takes the frame header's values and later stages fill in the rest. Being a
    /// class, it keeps what the foreach loops write to it.
    /// </summary>
    private sealed class Component(int id, int h, int v, int tq)
    {
        public int Id { get; } = id;
        public int H { get; } = h;
        public int V { get; } = v;
        public int Tq { get; } = tq;
        public Table? Dc { get; set; }
        public Table? Ac { get; set; }
        public int Prediction { get; set; }
        public int Stride { get; set; }
        public int Hmax { get; set; }
        public int Vmax { get; set; }
        public float[]? Plane { get; set; }

        /// <summary>
        /// Takes the nearest stored sample without smoothing. With H = 1 and Hmax = 2, picture
        /// columns 4 and 5 both read plane column 2.
        /// </summary>
        public float Sample(int x, int y) => Plane![(y * V / Vmax) * Stride + x * H / Hmax];
    }

    /// <summary>
    /// Rebuilds the codes from the number of codes per length. The arrays are indexed by code
    /// length, so entry 0 is unused.
    /// </summary>
    private sealed class Table
    {
        private readonly int[] maxCode = new int[18];
        private readonly int[] valPtr = new int[17];
        private readonly int[] minCode = new int[17];
        private readonly byte[] values;

        public Table(byte[] counts, byte[] values)
        {
            this.values = values;
            int code = 0, k = 0;
            for (int l = 1; l <= 16; l++)
            {
                // Codes of one length are consecutive, and the next length starts at the following
                // code doubled. With no 1-bit codes, two 2-bit codes and one 3-bit code, they are
                // 00, 01 and 100.
                valPtr[l] = k;
                minCode[l] = code;
                code += counts[l - 1];
                k += counts[l - 1];
                // -1 marks a length without codes, which Decode skips.
                maxCode[l] = counts[l - 1] == 0 ? -1 : code - 1;
                code <<= 1;
            }
        }

        /// <summary>
        /// Adds a bit at a time until the code falls in the range for its length, then uses its
        /// distance from the first code to find the value. The reader is a struct, so without ref
        /// the consumed bits would be read again.
        /// </summary>
        public int Decode(ref BitReader bits)
        {
            int code = 0;
            for (int l = 1; l <= 16; l++)
            {
                code = (code << 1) | bits.Bit();
                if (maxCode[l] >= 0 && code <= maxCode[l] && code >= minCode[l])
                {
                    return values[valPtr[l] + code - minCode[l]];
                }
            }
            throw new InvalidDataException("bad Huffman code");
        }
    }

    /// <summary>
    /// Hands out bits from the highest of each byte down, loading a byte only when a bit of it is
    /// needed.
    /// </summary>
    private struct BitReader(byte[] data, int at)
    {
        private int position = at;
        private int current;
        private int left;

        public int Bit()
        {
            if (left == 0)
            {
                if (position >= data.Length)
                {
                    throw new InvalidDataException("scan runs past the file");
                }
                current = data[position++];
                // A data byte of 0xFF is followed by a zero that carries no data and is dropped;
                // another follower would be a marker.
                if (current == 0xFF)
                {
                    if (position >= data.Length || data[position] != 0)
                    {
                        throw new InvalidDataException("marker inside the scan");
                    }
                    position++;
                }
                left = 8;
            }
            left--;
            return (current >> left) & 1;
        }

        /// <summary>
        /// A count of 0 returns 0 and consumes nothing, which a zero DC difference relies on.
        /// </summary>
        public int Read(int count)
        {
            int v = 0;
            for (int i = 0; i < count; i++)
            {
                v = (v << 1) | Bit();
            }
            return v;
        }

        /// <summary>Where the scan ends; the unused bits of the last byte must be the one-bit padding.</summary>
        public readonly int End()
        {
            // With 3 bits left the mask is 7, and all three must be set.
            if (left > 0 && (current & ((1 << left) - 1)) != (1 << left) - 1)
            {
                throw new InvalidDataException("padding is not one-bits");
            }
            return position;
        }
    }
}
