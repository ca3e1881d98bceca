using Engine.Platform;
using Engine.UI;

namespace Engine.Raylib;

/// <summary>Feeds the window's mouse to the UI toolkit's touch handling, once per frame before the engine update.</summary>
internal static class RaylibInput
{
    public static void Poll()
    {
        var m = Raylib_cs.Raylib.GetMousePosition();
        // Raylib counts rows from the top; the toolkit's screen origin is bottom left.
        var p = new Vector2(m.X, Screen.Height - m.Y);
        if (Raylib_cs.Raylib.IsMouseButtonPressed(Raylib_cs.MouseButton.Left))
        {
            UISystem.PointerDown(p);
        }
        if (Raylib_cs.Raylib.IsMouseButtonReleased(Raylib_cs.MouseButton.Left))
        {
            UISystem.PointerUp(p);
        }
    }
}
