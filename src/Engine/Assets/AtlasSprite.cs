namespace Engine.Assets;

/// <summary>One sprite of an atlas, in pixels; <see cref="x"/> and <see cref="y"/> from the texture's top left corner, y downwards.</summary>
[Serializable]
public sealed class AtlasSprite
{
    public string name = "";
    public int x;
    public int y;
    public int width;
    public int height;
    public int borderLeft;
    public int borderRight;
    public int borderTop;
    public int borderBottom;
    public int paddingLeft;
    public int paddingRight;
    public int paddingTop;
    public int paddingBottom;
}
