namespace Engine.UI;

/// <summary>Turns a code point of a TrueType font into a bitmap; the backend supplies it.</summary>
public interface IGlyphRasterizer
{
    /// <summary>The glyph, or null when the font has none for that code point.</summary>
    GlyphBitmap? Rasterize(byte[] fontData, int codePoint, int pixelSize);

    /// <summary>Distance between baselines in pixels at that size.</summary>
    float LineHeight(byte[] fontData, int pixelSize);
}
