namespace Engine.Platform;

/// <summary>
/// Size of the drawing surface in pixels and the screen's sleep time-out. The window backend
/// writes the size; everything else reads it. Main thread only.
/// </summary>
public static class Screen
{
    /// <summary>Width in pixels (1280 until a window reports its size).</summary>
    public static int Width { get; private set; } = 1280;

    /// <summary>Height in pixels (720 until a window reports its size).</summary>
    public static int Height { get; private set; } = 720;

    /// <summary>Seconds of idleness before the screen dims, or a <see cref="Platform.SleepTimeout"/> value.</summary>
    public static int SleepTimeout { get; set; } = Platform.SleepTimeout.SystemSetting;

    /// <summary>Called by the window backend when the surface size changes; sizes below 1 are ignored.</summary>
    public static void SetSize(int width, int height)
    {
        if (width < 1 || height < 1)
        {
            return;
        }
        Width = width;
        Height = height;
    }
}
