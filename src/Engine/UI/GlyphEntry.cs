namespace Engine.UI;

/// <summary>Where a cached glyph lives: its page, its pixel rectangle on the page, and its placement.</summary>
public readonly record struct GlyphEntry(int Page, int X, int Y, int Width, int Height, int OffsetX, int OffsetY, float Advance);
