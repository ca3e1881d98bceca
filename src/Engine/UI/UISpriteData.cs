namespace Engine.UI;

/// <summary>
/// One sprite of an atlas's sprite list, in pixels: its trimmed rectangle inside the atlas
/// texture (x and y from the texture's top left corner, y downwards) and the transparent
/// margins trimmed away from the original picture. Public fields so the JSON reader fills it.
/// </summary>
public sealed class UISpriteData
{
    /// <summary>The sprite's name in the atlas.</summary>
    public string name = string.Empty;

    /// <summary>Left edge of the trimmed rectangle, pixels from the texture's left.</summary>
    public int x;

    /// <summary>Top edge of the trimmed rectangle, pixels down from the texture's top.</summary>
    public int y;

    /// <summary>Trimmed width in pixels.</summary>
    public int width;

    /// <summary>Trimmed height in pixels.</summary>
    public int height;

    /// <summary>Margin trimmed from the left, pixels.</summary>
    public int paddingLeft;

    /// <summary>Margin trimmed from the right, pixels.</summary>
    public int paddingRight;

    /// <summary>Margin trimmed from the top, pixels.</summary>
    public int paddingTop;

    /// <summary>Margin trimmed from the bottom, pixels.</summary>
    public int paddingBottom;

    /// <summary>Nine-slice border from the left, pixels (sliced sprites keep borders unscaled).</summary>
    public int borderLeft;

    /// <summary>Nine-slice border from the right, pixels.</summary>
    public int borderRight;

    /// <summary>Nine-slice border from the top, pixels.</summary>
    public int borderTop;

    /// <summary>Nine-slice border from the bottom, pixels.</summary>
    public int borderBottom;
}
