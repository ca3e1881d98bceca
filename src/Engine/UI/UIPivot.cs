/*
 * Names the nine anchor points of a widget's box, row by row from the top.
 */
namespace Engine.UI;

public enum UIPivot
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
