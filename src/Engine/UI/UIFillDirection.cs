/*
 * Names two fill axes; Horizontal is 0, so default values mean Horizontal.
 */
namespace Engine.UI;

public enum UIFillDirection
{
    Horizontal,
    Vertical,
}
