namespace Engine.UI;

public enum TextAlignment
{
    /// <summary>Left, or right for right-to-left labels.</summary>
    Automatic = 0,
    Left = 1,
    Center = 2,
    Right = 3,
}
