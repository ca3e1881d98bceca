/*
 * Records for each loaded object either a bundle name with a path or a built-in name, which
 * ObjectTreeBuilder later looks up to write a reference; registering an object again replaces its
 * earlier origin.
 */
using System.Runtime.CompilerServices;

namespace Engine.Assets;

/// <summary>Where loaded objects came from, so written prefabs can refer to them again.</summary>
internal static class AssetOrigins
{
    internal sealed record Origin(string? Bundle, string? Path, string? Builtin);

    /// <summary>
    /// Keys are weak and compared by identity, so an entry does not keep its object alive.
    /// </summary>
    private static readonly ConditionalWeakTable<EngineObject, Origin> table = new();

    public static void FromBundle(EngineObject obj, string bundle, string path)
    {
        table.AddOrUpdate(obj, new Origin(bundle, path, null));
        if (obj is Asset a)
        {
            a.BundleName = bundle;
            a.AssetPath = path;
        }
    }

    public static void FromBuiltin(EngineObject obj, string name) => table.AddOrUpdate(obj, new Origin(null, null, name));

    public static Origin? Of(EngineObject obj) => table.TryGetValue(obj, out var o) ? o : null;
}
