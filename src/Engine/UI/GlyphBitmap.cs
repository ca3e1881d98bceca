namespace Engine.UI;

/// <summary>
/// One rasterised symbol: an alpha bitmap (rows top to bottom), where it sits relative to the pen
/// (x right, y down from the line's top) and how far the pen then moves, all in pixels.
/// </summary>
public sealed class GlyphBitmap
{
    public int Width;
    public int Height;
    public byte[] Alpha = [];
    public int OffsetX;
    public int OffsetY;
    public float Advance;
}
