/*
 * Checks that GlyphCache rasterises each symbol and size once, falls back to other fonts, spreads
 * glyphs over pages and reports what changed since the last report. BoxRasterizer stands in for a
 * real font: it returns solid squares and counts its calls, so the asserts on Calls show when the
 * cache answered from memory. The first byte of the font data tells the fonts apart: font 1 lacks
 * the symbol 0x4E2D, font 2 has it.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class GlyphCacheTests
{
    private sealed class BoxRasterizer : IGlyphRasterizer
    {
        public int Calls;

        public GlyphBitmap? Rasterize(byte[] fontData, int codePoint, int pixelSize)
        {
            // Counted before the missing-symbol check, so a failed lookup counts as well.
            Calls++;
            if (codePoint == 0x4E2D && fontData[0] == 1)
            {
                return null; // not in the main font
            }
            var b = new GlyphBitmap { Width = pixelSize, Height = pixelSize, Advance = pixelSize * 0.6f };
            b.Alpha = Enumerable.Repeat((byte)200, pixelSize * pixelSize).ToArray();
            return b;
        }

        public float LineHeight(byte[] fontData, int pixelSize) => pixelSize;
    }

    [Fact]
    public void RasterisesOnceGrowsAcrossPagesAndReportsDirtyPages()
    {
        var r = new BoxRasterizer();
        var cache = new GlyphCache(r, _ => [1]);
        var a = cache.Get(null, 'a', 20)!.Value;
        Assert.Equal(a, cache.Get(null, 'a', 20));
        Assert.Equal(1, r.Calls);
        Assert.Null(cache.Get(null, 0x4E2D, 20));
        Assert.Null(cache.Get(null, 0x4E2D, 20));
        // One call for 'a' and one for the missing symbol: the miss is remembered too, so the
        // second request does not reach the rasteriser.
        Assert.Equal(2, r.Calls);
        var withFallback = new GlyphCache(r, _ => [1], [[2]]);
        Assert.NotNull(withFallback.Get(null, 0x4E2D, 20));
        Assert.Equal(12f, cache.Advance(null, 'a', 20));
        // Pages are stored row by row, PageSize pixels wide; this reads one pixel in from the
        // glyph's corner. The colour is white and the coverage of 200 goes into alpha.
        Assert.Equal(new Color32(255, 255, 255, 200), cache.Page(0)[(a.Y + 1) * GlyphCache.PageSize + a.X + 1]);

        // 200 px glyphs: 25 fit on a 1024 page, so 40 distinct ones need a second page.
        for (var cp = 0x400; cp < 0x400 + 40; cp++)
        {
            cache.Get(null, cp, 200);
        }
        Assert.Equal(2, cache.PageCount);
        var dirty = new List<int>();
        // Taking the pages also clears the list of changes, so the second call finds none.
        cache.TakeDirtyPages(dirty);
        Assert.Equal([0, 1], dirty.Order());
        dirty.Clear();
        cache.TakeDirtyPages(dirty);
        Assert.Empty(dirty);
    }

    [Fact]
    public void RemembersWhichFontHasASymbolAndReportsOnlyTheChangedRectangle()
    {
        var r = new BoxRasterizer();
        var cache = new GlyphCache(r, _ => [1], [[2]]);
        var regions = new List<(int Page, Engine.Rendering.PixelRect Rect)>();
        Assert.NotNull(cache.Get(null, 0x4E2D, 20));
        Assert.Equal(2, r.Calls); // the label's font, then the fallback
        cache.TakeDirtyRegions(regions);
        // A page's first report covers the whole page, though it holds a single 20 px glyph.
        Assert.Equal([(0, new Engine.Rendering.PixelRect(0, 0, GlyphCache.PageSize, GlyphCache.PageSize))], regions);

        // Another size of the same symbol goes straight to the fallback that has it.
        var big = cache.Get(null, 0x4E2D, 30)!.Value;
        // One more call, not two: the main font is not asked again.
        Assert.Equal(3, r.Calls);
        var small = cache.Get(null, 'a', 10)!.Value;
        Assert.Equal(4, r.Calls);
        regions.Clear();
        cache.TakeDirtyRegions(regions);
        // One rectangle around both new glyphs, not the page.
        var x0 = Math.Min(big.X, small.X);
        var y0 = Math.Min(big.Y, small.Y);
        var x1 = Math.Max(big.X + big.Width, small.X + small.Width);
        var y1 = Math.Max(big.Y + big.Height, small.Y + small.Height);
        Assert.Equal([(0, new Engine.Rendering.PixelRect(x0, y0, x1 - x0, y1 - y0))], regions);
        regions.Clear();
        cache.TakeDirtyRegions(regions);
        Assert.Empty(regions);
    }
}
