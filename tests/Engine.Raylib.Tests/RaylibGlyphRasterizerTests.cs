/*
 * Checks glyph rasterising against real fonts: covered symbols give a bitmap and an advance,
 * uncovered ones give null.
 */
using Engine.Raylib;

namespace Engine.Raylib.Tests;

public class RaylibGlyphRasterizerTests
{
    private static byte[] Font(string file = "DejaVuSans.ttf") => SampleData.Font(file);

    [Theory]
    [InlineData('A')]
    [InlineData('Ж')]
    [InlineData(0xFE8F)] // Arabic presentation form of beh
    public void RasterisesCoveredSymbols(int cp)
    {
        var g = new RaylibGlyphRasterizer().Rasterize(Font(), cp, 32);
        Assert.NotNull(g);
        Assert.True(g!.Width > 4 && g.Height > 4, $"{g.Width}x{g.Height}");
        Assert.True(g.Advance > 8);
        // Some pixel must be nearly solid, so a blank or very faint bitmap of the right size
        // fails.
        Assert.Contains(g.Alpha, a => a > 200);
    }

    [Fact]
    public void MissingSymbolIsNullAndTheFallbackFontHasIt()
    {
        var r = new RaylibGlyphRasterizer();
        // Null, not a placeholder box, is what tells a caller to try another font.
        Assert.Null(r.Rasterize(Font(), 0x4E2D, 32));
        var cjk = r.Rasterize(Font("DroidSansFallbackFull.ttf"), 0x4E2D, 32);
        Assert.NotNull(cjk);
        Assert.Contains(cjk!.Alpha, a => a > 200);
    }

    [Fact]
    public void SpaceHasAdvanceButNoInk()
    {
        var g = new RaylibGlyphRasterizer().Rasterize(Font(), ' ', 32)!;
        Assert.True(g.Advance > 4);
        // This also holds for an empty alpha array, so a space may come without a bitmap.
        Assert.DoesNotContain(g.Alpha, a => a > 0);
    }
}

