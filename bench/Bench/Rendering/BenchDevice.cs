using Engine.Raylib;
using Engine.Rendering;

namespace Bench.Rendering;

/// <summary>The device of a rendering benchmark: "gl" opens a window (Mesa under Xvfb), "null" counts only.</summary>
internal static class BenchDevice
{
    /// <summary>The window for "gl", else null after putting in a null device (and its frame step when asked).</summary>
    /// <exception cref="InvalidOperationException">No window could be opened for "gl".</exception>
    public static RaylibWindow? Open(string device, int width, int height, bool installRendering)
    {
        if (device == "gl")
        {
            if (!RaylibWindow.TryOpen(width, height, "bench", out var window, out var reason))
            {
                throw new InvalidOperationException($"No window for the GL case: {reason}");
            }
            return window;
        }
        Graphics.Reset(new NullGraphicsDevice());
        if (installRendering)
        {
            Graphics.Install();
        }
        return null;
    }
}
