/*
 * Names nine positions row by row, from TopLeft = 0 to BottomRight = 8.
 */
namespace Engine.UI;

public enum UIAnchorSide
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}
