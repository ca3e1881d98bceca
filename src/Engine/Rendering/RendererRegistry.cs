/*
 * Holds the enabled renderers in a list where each one stores its own position in RegistryIndex,
 * so Add and Remove, called from Renderer's OnEnable and OnDisable, need no search.
 */
namespace Engine.Rendering;

/// <summary>The enabled renderers cameras consider, in a dense list (swap-remove).</summary>
internal static class RendererRegistry
{
    private static readonly List<Renderer> renderers = [];

    public static int Count => renderers.Count;

    public static Renderer At(int index) => renderers[index];

    public static void Add(Renderer r)
    {
        if (r.RegistryIndex >= 0)
        {
            return;
        }
        r.RegistryIndex = renderers.Count;
        renderers.Add(r);
    }

    public static void Remove(Renderer r)
    {
        var i = r.RegistryIndex;
        if (i < 0 || i >= renderers.Count || !ReferenceEquals(renderers[i], r))
        {
            return;
        }
        // Removing A from [A, B, C] leaves [C, B], so order is not kept.
        var last = renderers[^1];
        renderers[i] = last;
        last.RegistryIndex = i;
        renderers.RemoveAt(renderers.Count - 1);
        // Must follow the write to last: when r is itself the last entry, -1 has to win.
        r.RegistryIndex = -1;
    }

    public static void Clear()
    {
        foreach (var r in renderers)
        {
            r.RegistryIndex = -1;
        }
        renderers.Clear();
    }
}
