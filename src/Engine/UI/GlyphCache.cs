using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Glyphs of the fonts in use, rasterised on first use and packed into RGBA pages (white with the
/// glyph's alpha). Grows for any code point the font or a fallback font has; a full page opens a new one. The
/// rectangle of each page changed since the last <see cref="TakeDirtyRegions"/> is reported so the renderer
/// copies and uploads only that. Which font has a code point is remembered, so another size of the same
/// symbol goes straight to that font. Main thread only.
/// </summary>
public sealed class GlyphCache : ITextMetrics
{
    public const int PageSize = 1024;
    private const int Padding = 1;

    private readonly Dictionary<(int Font, int CodePoint, int Size), GlyphEntry?> glyphs = [];
    private readonly Dictionary<(int Font, int Size), float> lineHeights = [];
    private readonly List<Color32[]> pages = [];
    // Per font and code point: 0 the font itself, 1 + i fallback i, -1 none has it.
    private readonly Dictionary<(int Font, int CodePoint), int> sources = [];
    // Per page: the changed rectangle (rows top down), empty when clean.
    private readonly List<PixelRect> dirty = [];
    private int shelfX;
    private int shelfY;
    private int shelfHeight;

    /// <param name="fallbacks">Fonts tried in order for symbols the label's font lacks (CJK, for example).</param>
    public GlyphCache(IGlyphRasterizer rasterizer, Func<EngineObject?, byte[]?> fontData, IReadOnlyList<byte[]>? fallbacks = null)
    {
        Rasterizer = rasterizer;
        FontData = fontData;
        Fallbacks = fallbacks ?? [];
    }

    public IReadOnlyList<byte[]> Fallbacks { get; }

    public IGlyphRasterizer Rasterizer { get; }

    /// <summary>The TrueType bytes of a font object (null picks the built-in font).</summary>
    public Func<EngineObject?, byte[]?> FontData { get; }

    public int PageCount => pages.Count;

    public Color32[] Page(int index) => pages[index];

    public int GlyphCount => glyphs.Count;

    /// <summary>The glyph of <paramref name="codePoint"/>, rasterising it now if needed; null when the font lacks it.</summary>
    public GlyphEntry? Get(EngineObject? font, int codePoint, int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 1, 256);
        var key = (font?.GetInstanceID() ?? 0, codePoint, pixelSize);
        if (glyphs.TryGetValue(key, out var e))
        {
            return e;
        }
        var data = FontData(font);
        GlyphBitmap? bmp;
        if (sources.TryGetValue((key.Item1, codePoint), out var source))
        {
            var from = source == 0 ? data : source > 0 ? Fallbacks[source - 1] : null;
            bmp = from == null ? null : Rasterizer.Rasterize(from, codePoint, pixelSize);
        }
        else
        {
            source = -1;
            bmp = data == null ? null : Rasterizer.Rasterize(data, codePoint, pixelSize);
            if (bmp != null)
            {
                source = 0;
            }
            for (var i = 0; bmp == null && i < Fallbacks.Count; i++)
            {
                bmp = Rasterizer.Rasterize(Fallbacks[i], codePoint, pixelSize);
                source = bmp == null ? -1 : 1 + i;
            }
            sources[(key.Item1, codePoint)] = source;
        }
        e = bmp == null ? null : Pack(bmp);
        glyphs[key] = e;
        return e;
    }

    public float Advance(EngineObject? font, int codePoint, int pixelSize) =>
        Get(font, codePoint, pixelSize)?.Advance ?? pixelSize * 0.5f;

    public float LineHeight(EngineObject? font, int pixelSize)
    {
        var key = (font?.GetInstanceID() ?? 0, pixelSize);
        if (!lineHeights.TryGetValue(key, out var h))
        {
            var data = FontData(font);
            h = data == null ? pixelSize * 1.2f : Rasterizer.LineHeight(data, pixelSize);
            lineHeights[key] = h;
        }
        return h;
    }

    /// <summary>Pages changed since the last take, each once.</summary>
    public void TakeDirtyPages(List<int> into)
    {
        for (var i = 0; i < dirty.Count; i++)
        {
            if (dirty[i].Width > 0)
            {
                into.Add(i);
                dirty[i] = default;
            }
        }
    }

    /// <summary>Pages changed since the last take, each once, with the rectangle that changed (rows top down).</summary>
    public void TakeDirtyRegions(List<(int Page, PixelRect Rect)> into)
    {
        for (var i = 0; i < dirty.Count; i++)
        {
            if (dirty[i].Width > 0)
            {
                into.Add((i, dirty[i]));
                dirty[i] = default;
            }
        }
    }

    private GlyphEntry Pack(GlyphBitmap bmp)
    {
        var w = Math.Min(bmp.Width, PageSize - 2 * Padding);
        var h = Math.Min(bmp.Height, PageSize - 2 * Padding);
        if (pages.Count == 0)
        {
            NewPage();
        }
        if (shelfX + w + Padding > PageSize)
        {
            shelfY += shelfHeight + Padding;
            shelfX = Padding;
            shelfHeight = 0;
        }
        if (shelfY + h + Padding > PageSize)
        {
            NewPage();
        }
        var page = pages.Count - 1;
        var px = pages[page];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var a = bmp.Alpha[y * bmp.Width + x];
                px[(shelfY + y) * PageSize + shelfX + x] = new Color32(255, 255, 255, a);
            }
        }
        var entry = new GlyphEntry(page, shelfX, shelfY, w, h, bmp.OffsetX, bmp.OffsetY, bmp.Advance);
        shelfX += w + Padding;
        shelfHeight = Math.Max(shelfHeight, h);
        MarkDirty(page, new PixelRect(entry.X, entry.Y, w, h));
        return entry;
    }

    private void MarkDirty(int page, PixelRect r)
    {
        if (r.Width <= 0 || r.Height <= 0)
        {
            return;
        }
        var d = dirty[page];
        if (d.Width > 0)
        {
            var x0 = Math.Min(d.X, r.X);
            var y0 = Math.Min(d.Y, r.Y);
            r = new PixelRect(x0, y0, Math.Max(d.X + d.Width, r.X + r.Width) - x0, Math.Max(d.Y + d.Height, r.Y + r.Height) - y0);
        }
        dirty[page] = r;
    }

    private void NewPage()
    {
        pages.Add(new Color32[PageSize * PageSize]);
        // A new page is uploaded whole the first time (the texture is made for it).
        dirty.Add(new PixelRect(0, 0, PageSize, PageSize));
        shelfX = Padding;
        shelfY = Padding;
        shelfHeight = 0;
    }
}
