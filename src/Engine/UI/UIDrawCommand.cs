namespace Engine.UI;

/// <summary>
/// One thing to draw in screen pixels (origin bottom-left, y up). Quads carry a texture (or none
/// for a plain fill) and its uv rectangle; glyphs carry a code point, font and pixel size.
/// </summary>
public struct UIDrawCommand
{
    public UIDrawKind Kind;
    public Rect Screen;
    public Rect Uv;
    public Color Color;
    public EngineObject? Texture;
    public EngineObject? Font;
    public int CodePoint;
    public int PixelSize;
}
