namespace Engine.UI;

/// <summary>One placed symbol: code point, pen position (left, top of its line) in pixels, size and colour.</summary>
public readonly record struct LaidOutGlyph(int CodePoint, float X, float Y, float Advance, int Line, Color Color);
