using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Engine.UI;

/// <summary>
/// Checks a TrueType font before the native rasteriser sees it. That rasteriser trusts every offset and count in
/// the file, so a font from a download server could make it read or write outside its buffers and take the process
/// down. <see cref="Open"/> walks every structure it reads (table directory, character map, glyph locations and
/// outlines, composite glyphs, horizontal metrics) and refuses a font whose reads would leave the file;
/// <see cref="CanRasterize"/> then follows the rasteriser's own character lookup for one code point and refuses
/// a glyph outside the font or one whose bitmap would be absurdly large. Outlines in CFF form are refused.
/// Any thread.
/// </summary>
public sealed class TrueTypeCheck
{
    /// <summary>Longest side of a glyph bitmap the rasteriser may be asked for, in pixels.</summary>
    public const int MaxBitmapSide = 4096;

    /// <summary>
    /// Most outline points a glyph may expand to with its components (curve flattening multiplies them, and the
    /// rasteriser counts the result in 32 bits), and how deep components may nest (it recurses per level).
    /// </summary>
    public const int MaxGlyphPoints = 1 << 14;

    public const int MaxComponentDepth = 8;

    private static readonly ConditionalWeakTable<byte[], Verdict> verdicts = new();

    private readonly byte[] data;
    private readonly uint indexMap;
    private readonly int numGlyphs;
    private readonly int numLongMetrics;
    private readonly int hmtx;
    private readonly int loca;
    private readonly int glyf;
    private readonly bool longLoca;
    private readonly int fontHeight;

    private TrueTypeCheck(byte[] data, uint indexMap, int numGlyphs, int numLongMetrics, int hmtx, int loca, int glyf, bool longLoca, int fontHeight)
    {
        this.data = data;
        this.indexMap = indexMap;
        this.numGlyphs = numGlyphs;
        this.numLongMetrics = numLongMetrics;
        this.hmtx = hmtx;
        this.loca = loca;
        this.glyf = glyf;
        this.longLoca = longLoca;
        this.fontHeight = fontHeight;
    }

    /// <summary>The checked font, or null (logged once per font) when it is refused.</summary>
    public static TrueTypeCheck? Cached(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return verdicts.GetValue(data, static d =>
        {
            try
            {
                return new Verdict(Open(d));
            }
            catch (InvalidDataException e)
            {
                Diagnostics.LogSink.Write(Diagnostics.LogLevel.Error, "Font refused: " + e.Message);
                return new Verdict(null);
            }
        }).Font;
    }

    /// <summary>Checks the whole font.</summary>
    /// <exception cref="InvalidDataException">The font is not TrueType, or a structure the rasteriser reads lies outside the file.</exception>
    public static TrueTypeCheck Open(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var d = new Reader(data);
        var version = d.U32(0);
        if (version != 0x00010000 && version != 0x74727565)
        {
            throw new InvalidDataException(version == 0x4F54544F ? "CFF outlines are not supported." : "Not a TrueType font.");
        }
        var tableCount = d.U16(4);
        d.Need(12, 16L * tableCount);
        int Table(uint tag, int minLength, out int length)
        {
            for (var i = 0; i < tableCount; i++)
            {
                var rec = 12 + 16 * i;
                // The rasteriser takes the first record of a tag.
                if (d.U32(rec) == tag)
                {
                    var offset = d.U32(rec + 8);
                    var size = d.U32(rec + 12);
                    if (offset + (long)size > data.Length || size < minLength)
                    {
                        throw new InvalidDataException($"Table {TagName(tag)} of {size} bytes at {offset} does not fit the {data.Length}-byte file.");
                    }
                    length = (int)size;
                    return (int)offset;
                }
            }
            throw new InvalidDataException($"No {TagName(tag)} table.");
        }
        var head = Table(0x68656164, 54, out _);
        var hhea = Table(0x68686561, 36, out _);
        var maxp = Table(0x6D617870, 6, out _);
        var cmap = Table(0x636D6170, 4, out var cmapLength);
        var hmtx = Table(0x686D7478, 0, out var hmtxLength);
        var glyf = Table(0x676C7966, 0, out var glyfLength);
        var loca = Table(0x6C6F6361, 0, out var locaLength);

        var locaFormat = d.U16(head + 50);
        if (locaFormat > 1)
        {
            throw new InvalidDataException($"Unknown glyph location format {locaFormat}.");
        }
        var numGlyphs = d.U16(maxp + 4);
        var fontHeight = d.S16(hhea + 4) - d.S16(hhea + 6);
        if (fontHeight <= 0)
        {
            throw new InvalidDataException($"Ascent minus descent is {fontHeight}.");
        }
        var numLong = d.U16(hhea + 34);
        if (numLong < 1 || 4L * numLong + 2L * Math.Max(0, numGlyphs - numLong) > hmtxLength)
        {
            throw new InvalidDataException($"Horizontal metrics of {hmtxLength} bytes do not cover {numGlyphs} glyphs with {numLong} full entries.");
        }

        var encodings = d.U16(cmap + 2);
        if (4L + 8L * encodings > cmapLength)
        {
            throw new InvalidDataException($"Character map lists {encodings} encodings in {cmapLength} bytes.");
        }
        uint indexMap = 0;
        for (var i = 0; i < encodings; i++)
        {
            var rec = cmap + 4 + 8 * i;
            var platform = d.U16(rec);
            // As the rasteriser chooses: the last Unicode or Windows Unicode encoding wins.
            if (platform == 0 || (platform == 3 && d.U16(rec + 2) is 1 or 10))
            {
                indexMap = unchecked((uint)cmap + d.U32(rec + 4));
            }
        }
        if (indexMap == 0)
        {
            throw new InvalidDataException("No Unicode character map.");
        }
        var format = d.U16(indexMap);
        if (format is not (0 or 4 or 6 or 12 or 13))
        {
            throw new InvalidDataException($"Character map format {format} is not supported.");
        }

        var entry = locaFormat == 1 ? 4 : 2;
        if ((long)entry * (numGlyphs + 1) > locaLength)
        {
            throw new InvalidDataException($"Glyph locations of {locaLength} bytes do not cover {numGlyphs} glyphs.");
        }
        var font = new TrueTypeCheck(data, indexMap, numGlyphs, numLong, hmtx, loca, glyf, locaFormat == 1, fontHeight);
        var points = new int[numGlyphs];
        var depth = new int[numGlyphs];
        for (var g = 0; g < numGlyphs; g++)
        {
            font.Expand(g, glyfLength, points, depth, 0);
        }
        return font;
    }

    /// <summary>
    /// Whether the rasteriser may be given <paramref name="codePoint"/> at <paramref name="pixelSize"/>: its character
    /// lookup stays in the file and names a glyph of the font, and the bitmap and advance stay within
    /// <see cref="MaxBitmapSide"/>.
    /// </summary>
    public bool CanRasterize(int codePoint, int pixelSize)
    {
        if (pixelSize <= 0 || codePoint < 0)
        {
            return false;
        }
        var glyph = GlyphIndex(codePoint);
        if (glyph < 0 || glyph >= numGlyphs)
        {
            return false;
        }
        var d = new Reader(data);
        var scale = pixelSize / (float)fontHeight;
        var advance = d.U16(hmtx + 4 * Math.Min((int)glyph, numLongMetrics - 1));
        if (advance * scale > MaxBitmapSide)
        {
            return false;
        }
        var (start, end) = Location((int)glyph);
        if (start == end)
        {
            return true;
        }
        var g = glyf + start;
        float x0 = d.S16(g + 2), y0 = d.S16(g + 4), x1 = d.S16(g + 6), y1 = d.S16(g + 8);
        var w = MathF.Ceiling(x1 * scale) - MathF.Floor(x0 * scale);
        var h = MathF.Ceiling(-y0 * scale) - MathF.Floor(-y1 * scale);
        return w is >= 0 and <= MaxBitmapSide && h is >= 0 and <= MaxBitmapSide;
    }

    /// <summary>The glyph the rasteriser's lookup finds for a code point (0: none), or -1 when that lookup would read outside the file.</summary>
    public long GlyphIndex(int codePoint)
    {
        var d = new Reader(data);
        var m = (long)indexMap;
        var u = (uint)codePoint;
        try
        {
            switch (d.U16(m))
            {
                case 0:
                    return u < d.U16(m + 2) - 6 ? d.U8(m + 6 + u) : 0;
                case 6:
                    {
                        var first = (uint)d.U16(m + 6);
                        var count = (uint)d.U16(m + 8);
                        return u >= first && u < first + count ? d.U16(m + 10 + (u - first) * 2) : 0;
                    }
                case 4:
                    return Format4(d, m, u);
                case 12:
                case 13:
                    {
                        var groups = (int)d.U32(m + 12);
                        int low = 0, high = groups;
                        while (low < high)
                        {
                            var mid = low + ((high - low) >> 1);
                            var at = m + 16 + (long)mid * 12;
                            var startChar = d.U32(at);
                            var endChar = d.U32(at + 4);
                            if (u < startChar)
                            {
                                high = mid;
                            }
                            else if (u > endChar)
                            {
                                low = mid + 1;
                            }
                            else
                            {
                                var startGlyph = d.U32(at + 8);
                                return d.U16(m) == 12 ? (uint)(startGlyph + u - startChar) : startGlyph;
                            }
                        }
                        return 0;
                    }
                default:
                    return -1;
            }
        }
        catch (InvalidDataException)
        {
            return -1;
        }
    }

    // The binary search over segments exactly as the rasteriser does it, on its unsigned 32-bit positions.
    private static long Format4(Reader d, long m, uint u)
    {
        if (u > 0xFFFF)
        {
            return 0;
        }
        var segments = (uint)(d.U16(m + 6) >> 1);
        var searchRange = (uint)(d.U16(m + 8) >> 1);
        var selector = d.U16(m + 10);
        var rangeShift = (uint)(d.U16(m + 12) >> 1);
        var endCount = (uint)(m + 14);
        var search = endCount;
        if (u >= d.U16(search + rangeShift * 2))
        {
            search += rangeShift * 2;
        }
        search = unchecked(search - 2);
        while (selector != 0)
        {
            searchRange >>= 1;
            if (u > d.U16(unchecked(search + searchRange * 2)))
            {
                search = unchecked(search + searchRange * 2);
            }
            selector--;
        }
        search = unchecked(search + 2);
        var item = (uint)(ushort)((search - endCount) >> 1);
        var start = d.U16(m + 14 + segments * 2 + 2 + 2 * item);
        var last = d.U16(endCount + 2 * item);
        if (u < start || u > last)
        {
            return 0;
        }
        var offsetAt = m + 14 + segments * 6 + 2 + 2 * item;
        var offset = d.U16(offsetAt);
        if (offset == 0)
        {
            return (ushort)(u + d.S16(m + 14 + segments * 4 + 2 + 2 * item));
        }
        return d.U16(offset + (u - start) * 2 + offsetAt);
    }

    private (int Start, int End) Location(int glyph)
    {
        var d = new Reader(data);
        return longLoca
            ? ((int)d.U32(loca + 4 * glyph), (int)d.U32(loca + 4 * glyph + 4))
            : (d.U16(loca + 2 * glyph) * 2, d.U16(loca + 2 * glyph + 2) * 2);
    }

    // Checks one glyph's outline or components and returns the points it expands to; depth 0 marks "not yet seen",
    // -1 "being expanded" (a cycle).
    private int Expand(int g, int glyfLength, int[] points, int[] depth, int level)
    {
        if (level > MaxComponentDepth)
        {
            throw new InvalidDataException($"Glyph {g} is nested more than {MaxComponentDepth} components deep.");
        }
        if (depth[g] > 0)
        {
            return points[g];
        }
        if (depth[g] < 0)
        {
            throw new InvalidDataException($"Glyph {g} contains itself.");
        }
        var d = new Reader(data);
        var startRaw = longLoca ? d.U32(loca + 4 * g) : d.U16(loca + 2 * g) * 2u;
        var endRaw = longLoca ? d.U32(loca + 4 * g + 4) : d.U16(loca + 2 * g + 2) * 2u;
        if (startRaw > endRaw || endRaw > glyfLength)
        {
            throw new InvalidDataException($"Glyph {g} lies at {startRaw} to {endRaw} in a {glyfLength}-byte outline table.");
        }
        if (startRaw == endRaw)
        {
            depth[g] = 1;
            return points[g] = 0;
        }
        var start = glyf + (int)startRaw;
        var end = glyf + (int)endRaw;
        var length = end - start;
        if (length < 10)
        {
            throw new InvalidDataException($"Glyph {g} is {length} bytes long.");
        }
        var contours = d.S16(start);
        if (contours >= 0)
        {
            var simple = contours == 0 ? 0 : SimpleOutline(d, g, start, end, contours);
            if (simple > MaxGlyphPoints)
            {
                throw new InvalidDataException($"Glyph {g} has {simple} points.");
            }
            depth[g] = 1;
            return points[g] = simple;
        }
        depth[g] = -1;
        long total = 0;
        var deepest = 0;
        var p = start + 10;
        bool more;
        do
        {
            var flags = Within(d.U16(p), p + 4, end, g);
            var component = d.U16(p + 2);
            p += 4;
            if ((flags & 2) == 0)
            {
                throw new InvalidDataException($"Glyph {g} places a component by matching points.");
            }
            p += (flags & 1) != 0 ? 4 : 2;
            p += (flags & 8) != 0 ? 2 : (flags & 64) != 0 ? 4 : (flags & 128) != 0 ? 8 : 0;
            Within(flags, p, end, g);
            if (component < numGlyphs)
            {
                total += Expand(component, glyfLength, points, depth, level + 1);
                deepest = Math.Max(deepest, depth[component]);
            }
            more = (flags & 32) != 0;
        }
        while (more);
        if (total > MaxGlyphPoints || deepest + 1 > MaxComponentDepth)
        {
            throw new InvalidDataException($"Glyph {g} expands to {total} points over {deepest + 1} levels of components.");
        }
        depth[g] = deepest + 1;
        return points[g] = (int)total;
    }

    private static int Within(int value, int p, int end, int g) =>
        p <= end ? value : throw new InvalidDataException($"Glyph {g} runs past its end.");

    // Walks flags by runs (a repeat covers many points with one byte), so time follows the bytes, not the points.
    private static int SimpleOutline(Reader d, int g, int start, int end, int contours)
    {
        var p = start + 10 + 2 * contours;
        Within(0, p + 2, end, g);
        var pointCount = d.U16(p - 2) + 1;
        p += 2 + d.U16(p);
        long xBytes = 0, yBytes = 0;
        var left = pointCount;
        while (left > 0)
        {
            Within(0, p + 1, end, g);
            var flags = d.U8(p++);
            var run = 1;
            if ((flags & 8) != 0)
            {
                Within(0, p + 1, end, g);
                run += d.U8(p++);
            }
            run = Math.Min(run, left);
            left -= run;
            xBytes += run * ((flags & 2) != 0 ? 1 : (flags & 16) != 0 ? 0 : 2);
            yBytes += run * ((flags & 4) != 0 ? 1 : (flags & 32) != 0 ? 0 : 2);
        }
        if (p + xBytes + yBytes > end)
        {
            throw new InvalidDataException($"Glyph {g}'s {pointCount} points run past its end.");
        }
        return pointCount + 2 * contours;
    }

    private static string TagName(uint tag) =>
        string.Create(4, tag, static (s, t) =>
        {
            for (var i = 0; i < 4; i++)
            {
                var c = (char)((t >> (24 - 8 * i)) & 0xFF);
                s[i] = c is >= ' ' and <= '~' ? c : '?';
            }
        });

    private sealed class Verdict(TrueTypeCheck? font)
    {
        public TrueTypeCheck? Font { get; } = font;
    }

    // Big-endian reads that refuse to leave the file.
    private readonly struct Reader(byte[] data)
    {
        public void Need(long at, long count)
        {
            if (at < 0 || count < 0 || at + count > data.Length)
            {
                throw new InvalidDataException($"Font data ends at {data.Length}, before {at + count}.");
            }
        }

        public byte U8(long at)
        {
            Need(at, 1);
            return data[at];
        }

        public ushort U16(long at)
        {
            Need(at, 2);
            return BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan((int)at));
        }

        public short S16(long at) => unchecked((short)U16(at));

        public uint U32(long at)
        {
            Need(at, 4);
            return BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan((int)at));
        }
    }
}
