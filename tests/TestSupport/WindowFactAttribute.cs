using Engine.Raylib;

namespace WindowTesting;

/// <summary>A fact that needs an X display; reported as skipped, with the reason, when none can be opened.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DisplayProbe.TryOpen(out var reason))
        {
            Skip = $"No display for the window test: {reason}.";
        }
    }
}
