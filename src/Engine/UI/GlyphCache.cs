namespace Engine.UI;

/// <summary>
/// Glyphs of the fonts in use, rasterised on first use and packed into RGBA pages (white with the
/// glyph's alpha). Grows for any code point the font or a fallback font has; a full page opens a new one. Pages changed since the
/// last <see cref="TakeDirtyPages"/> are reported so the renderer uploads each once. Main thread only.
/// </summary>
public sealed class GlyphCache : ITextMetrics
{
    public const int PageSize = 1024;
    private const int Padding = 1;

    private readonly Dictionary<(int Font, int CodePoint, int Size), GlyphEntry?> glyphs = [];
    private readonly Dictionary<(int Font, int Size), float> lineHeights = [];
    private readonly List<Color32[]> pages = [];
    private readonly HashSet<int> dirty = [];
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
        var bmp = data == null ? null : Rasterizer.Rasterize(data, codePoint, pixelSize);
        for (var i = 0; bmp == null && i < Fallbacks.Count; i++)
        {
            bmp = Rasterizer.Rasterize(Fallbacks[i], codePoint, pixelSize);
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

    /// <summary>Pages changed since the last call, each once.</summary>
    public void TakeDirtyPages(List<int> into)
    {
        into.AddRange(dirty);
        dirty.Clear();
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
        dirty.Add(page);
        return entry;
    }

    private void NewPage()
    {
        pages.Add(new Color32[PageSize * PageSize]);
        shelfX = Padding;
        shelfY = Padding;
        shelfHeight = 0;
    }
}
