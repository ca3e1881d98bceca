using Engine.Diagnostics;

namespace Engine;

/// <summary>
/// The rendering step of a frame: named passes run in ascending <see cref="RenderPass.Order"/> (then by
/// name), whatever order the subsystems added them in. A subsystem adds its pass when it is installed and
/// removes it by name; adding a name again replaces that pass. A pass that throws is logged and the next
/// one still runs. Main thread only.
/// </summary>
public static class RenderPasses
{
    /// <summary>Order of the world cameras (every enabled camera by depth).</summary>
    public const int WorldCameras = 1000;

    /// <summary>Order of overlays drawn over the world and under the UI (fog, borders, markers).</summary>
    public const int Overlays = 2000;

    /// <summary>Order of the UI toolkit's draw list.</summary>
    public const int UI = 3000;

    /// <summary>Order of the screen capture: after everything that draws.</summary>
    public const int Screenshot = 4000;

    // Kept sorted; Run walks it without allocating.
    private static readonly List<RenderPass> passes = [];

    /// <summary>The passes in the order they run.</summary>
    public static IReadOnlyList<RenderPass> All => passes;

    /// <summary>Number of passes.</summary>
    public static int Count => passes.Count;

    /// <summary>Adds <paramref name="run"/> as the pass <paramref name="name"/> at <paramref name="order"/>, replacing a pass of that name.</summary>
    public static void Add(string name, int order, Action run)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(run);
        Remove(name);
        var pass = new RenderPass(name, order, run);
        var i = 0;
        while (i < passes.Count && Compare(passes[i], pass) <= 0)
        {
            i++;
        }
        passes.Insert(i, pass);
    }

    /// <summary>Removes the pass <paramref name="name"/>; false when there was none.</summary>
    public static bool Remove(string name)
    {
        for (var i = 0; i < passes.Count; i++)
        {
            if (string.Equals(passes[i].Name, name, StringComparison.Ordinal))
            {
                passes.RemoveAt(i);
                return true;
            }
        }
        return false;
    }

    /// <summary>True when a pass of that name is present.</summary>
    public static bool Contains(string name)
    {
        for (var i = 0; i < passes.Count; i++)
        {
            if (string.Equals(passes[i].Name, name, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Removes every pass (engine reset, window closed).</summary>
    public static void Clear() => passes.Clear();

    /// <summary>Runs every pass once, in order (the frame loop calls it after the late hooks).</summary>
    public static void Run()
    {
        for (var i = 0; i < passes.Count; i++)
        {
            var pass = passes[i];
            try
            {
                pass.Run();
            }
            catch (Exception ex)
            {
                LogSink.Write(LogLevel.Error, $"Render pass '{pass.Name}' failed: {ex}");
            }
            // A pass may add or remove passes (itself too): go on after where it now stands, so none
            // behind it runs twice and none ahead of it is skipped.
            if (i >= passes.Count || !ReferenceEquals(passes[i], pass))
            {
                i = IndexOf(pass) is var at && at >= 0 ? at : Math.Min(i, passes.Count) - 1;
            }
        }
    }

    private static int IndexOf(RenderPass pass)
    {
        for (var i = 0; i < passes.Count; i++)
        {
            if (ReferenceEquals(passes[i], pass))
            {
                return i;
            }
        }
        return -1;
    }

    private static int Compare(RenderPass a, RenderPass b)
    {
        var c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : string.CompareOrdinal(a.Name, b.Name);
    }
}

/// <summary>One named step of the rendering of a frame (see <see cref="RenderPasses"/>).</summary>
public sealed record RenderPass(string Name, int Order, Action Run);
