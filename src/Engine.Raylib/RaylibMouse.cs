namespace Engine.Raylib;

/// <summary>The window's mouse for tools that pan by dragging (screen pixels, y up). Main thread, window open.</summary>
public static class RaylibMouse
{
    /// <summary>True while the left button is held.</summary>
    public static bool LeftDown => Raylib_cs.Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left);

    /// <summary>Movement since the last frame, with y growing upward.</summary>
    public static Vector2 Delta
    {
        get
        {
            var d = Raylib_cs.Raylib.GetMouseDelta();
            return new Vector2(d.X, -d.Y);
        }
    }
}
