using Engine.UI;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Glyph rasteriser over raylib's TrueType loader (stb_truetype inside libraylib). Needs no window,
/// so it also runs in tests without a display. Fonts go through <see cref="TrueTypeCheck"/> first.
/// </summary>
public sealed unsafe class RaylibGlyphRasterizer : IGlyphRasterizer
{
    public GlyphBitmap? Rasterize(byte[] fontData, int codePoint, int pixelSize)
    {
        if (fontData.Length == 0)
        {
            return null;
        }
        // stb_truetype trusts every offset in the file; fonts come from download servers.
        if (TrueTypeCheck.Cached(fontData)?.CanRasterize(codePoint, pixelSize) != true)
        {
            return null;
        }
        var cp = codePoint;
        GlyphInfo* glyphs;
        fixed (byte* data = fontData)
        {
            glyphs = Raylib_cs.Raylib.LoadFontData(data, fontData.Length, pixelSize, &cp, 1, FontType.Default);
        }
        if (glyphs == null)
        {
            return null;
        }
        try
        {
            var g = glyphs[0];
            var img = g.Image;
            if (g.AdvanceX == 0 && (img.Width <= 0 || img.Height <= 0))
            {
                return null; // the font has no such symbol
            }
            var bmp = new GlyphBitmap
            {
                Width = Math.Max(0, img.Width),
                Height = Math.Max(0, img.Height),
                OffsetX = g.OffsetX,
                OffsetY = g.OffsetY,
                Advance = g.AdvanceX,
            };
            var n = bmp.Width * bmp.Height;
            bmp.Alpha = new byte[n];
            if (n > 0 && img.Data != null && img.Format == PixelFormat.UncompressedGrayscale)
            {
                new ReadOnlySpan<byte>(img.Data, n).CopyTo(bmp.Alpha);
            }
            return bmp;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadFontData(glyphs, 1);
        }
    }

    // stb_truetype scales the font so that ascent minus descent is the pixel size.
    public float LineHeight(byte[] fontData, int pixelSize) => MathF.Ceiling(pixelSize * 1.15f);
}
