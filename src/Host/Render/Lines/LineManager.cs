using Engine;
using Host.Render.Batching;

namespace Host.Render.Lines;

/// <summary>One quad batcher group per material name for all path lines and roads. Main thread only.</summary>
public sealed class LineManager
{
    private readonly Dictionary<string, RectsGroup> groups = new(StringComparer.Ordinal);

    /// <summary>The shared manager.</summary>
    public static LineManager Instance { get; } = new();

    /// <summary>The live group of that material (with texture coordinates, colours and second coordinates), made when missing or destroyed.</summary>
    public RectsGroup GetOrCreateGroup(string materialName)
    {
        ArgumentNullException.ThrowIfNull(materialName);
        if (groups.TryGetValue(materialName, out var g) && EngineObject.IsAlive(g))
        {
            return g;
        }
        g = RectsGroup.Create(materialName, true, true, true);
        groups[materialName] = g;
        return g;
    }
}
