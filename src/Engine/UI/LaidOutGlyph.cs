namespace Engine.UI;

/// <summary>
/// One placed symbol: code point, pen position (left, top of its line) in pixels, size and colour;
/// the UTF-16 position it came from, and the emoji picture drawn in its place, if any.
/// </summary>
public readonly record struct LaidOutGlyph(int CodePoint, float X, float Y, float Advance, int Line, Color Color)
{
    public int Source { get; init; }

    public BMSymbol? Symbol { get; init; }
}
