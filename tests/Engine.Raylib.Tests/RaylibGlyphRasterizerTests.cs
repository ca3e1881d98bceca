using Engine.Raylib;

namespace Engine.Raylib.Tests;

public class RaylibGlyphRasterizerTests
{
    private static byte[] Font()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "samples", "fonts", "DejaVuSans.ttf");
            if (File.Exists(p))
            {
                return File.ReadAllBytes(p);
            }
        }
        throw new FileNotFoundException("samples/fonts/DejaVuSans.ttf");
    }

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
        Assert.Contains(g.Alpha, a => a > 200);
    }

    [Fact]
    public void SpaceHasAdvanceButNoInk()
    {
        var g = new RaylibGlyphRasterizer().Rasterize(Font(), ' ', 32)!;
        Assert.True(g.Advance > 4);
        Assert.DoesNotContain(g.Alpha, a => a > 0);
    }
}
