using System.Text.Json;
using Engine.Diagnostics;

namespace Engine.Assets;

/// <summary>
/// An object-tree template. Its <see cref="Root"/> is a scene object parked under a hidden,
/// inactive, persistent holder, so none of its behaviours wake, nothing finds it by name and scene
/// loads leave it alone; <see cref="Instantiate"/> (or <see cref="EngineObject.Instantiate{T}(T, Transform?, bool)"/>
/// of the root) makes deep copies with their components and fields.
/// JSON form: one object node <c>{"name", "active", "layer", "tag", "position", "rotation" | "euler",
/// "scale", "components": [{"type", "enabled", "fields"}], "children": [...]}</c>; fields that
/// hold engine objects use <c>{"$ref": path}</c>, <c>{"$asset": path, "$bundle": name}</c> or
/// <c>{"$builtin": name}</c>. Main thread only.
/// </summary>
public sealed class Prefab : Asset
{
    private static GameObject? holder;

    private Prefab(GameObject root)
    {
        Root = root;
        Name = root.Name;
    }

    /// <summary>The template object; copy it, do not change it.</summary>
    public GameObject Root { get; }

    /// <summary>False once the template is gone (destroyed, its bundle unloaded, the engine reset).</summary>
    public bool IsUsable => !IsDestroyed && IsAlive(Root);

    /// <summary>A deep copy of the template, as a root or under <paramref name="parent"/>.</summary>
    /// <exception cref="InvalidOperationException">The template is gone.</exception>
    public GameObject Instantiate(Transform? parent = null)
    {
        if (!IsUsable)
        {
            throw new InvalidOperationException($"Prefab '{Name}' is no longer loaded.");
        }
        return Instantiate(Root, parent, false);
    }

    /// <summary>Reads a prefab from its JSON form with no bundle around it (so "$asset" references read as null).</summary>
    /// <exception cref="InvalidDataException">The text is not a prefab.</exception>
    public static Prefab FromJson(string json, string name = "prefab") => FromJson(System.Text.Encoding.UTF8.GetBytes(json), name, null);

    /// <summary>The JSON form of an object tree; references inside the tree become paths, loaded assets their bundle paths.</summary>
    public static string ToJson(GameObject root, bool prettyPrint = false)
    {
        ArgumentNullException.ThrowIfNull(root);
        return ObjectTreeBuilder.ToJson(root, prettyPrint);
    }

    internal static Prefab FromJson(ReadOnlySpan<byte> utf8, string where, Func<string, string?, Type, EngineObject?>? findAsset)
    {
        ObjectTreeNode node;
        try
        {
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 64 });
            using var doc = JsonDocument.ParseValue(ref reader);
            node = ObjectTreeNode.Parse(doc.RootElement, where);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a string that is not valid UTF-8 or holds a lone surrogate escape.
            throw new InvalidDataException($"{where}: not valid JSON: {e.Message}", e);
        }
        var root = ObjectTreeBuilder.Build([node], Holder().Transform, pathsFromRootName: false, findAsset, where)[0];
        return new Prefab(root);
    }

    internal override void DestroyNow()
    {
        if (IsAlive(Root))
        {
            DestroyImmediate(Root);
        }
        base.DestroyNow();
    }

    /// <summary>True for an object of a template tree (parked under the holder), which scene walks skip.</summary>
    public static bool IsTemplate(GameObject go) => holder != null && ReferenceEquals(go.Transform.Root.GameObject, holder);

    private static GameObject Holder()
    {
        if (!IsAlive(holder))
        {
            holder = new GameObject("[Prefab templates]");
            holder.SetActiveSilently(false);
            DontDestroyOnLoad(holder);
        }
        return holder!;
    }
}
