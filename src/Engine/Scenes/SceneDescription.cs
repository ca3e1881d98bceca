using System.Text.Json;
using Engine.Assets;

namespace Engine.Scenes;

/// <summary>
/// A scene as stored in a scene bundle: JSON <c>{"name": …, "objects": [object nodes]}</c> with the
/// object nodes of <see cref="Prefab"/>; "$ref" paths start with a root object's name.
/// Loading it (through <see cref="SceneLoader"/>) makes the objects. Main thread only.
/// </summary>
public sealed class SceneDescription : Asset
{
    private readonly List<ObjectTreeNode> roots;
    private readonly Func<string, string?, Type, EngineObject?>? findAsset;
    private readonly string where;

    private SceneDescription(string name, List<ObjectTreeNode> roots, Func<string, string?, Type, EngineObject?>? findAsset, string where)
    {
        Name = name;
        this.roots = roots;
        this.findAsset = findAsset;
        this.where = where;
    }

    /// <summary>Names of the root objects, in order.</summary>
    public IReadOnlyList<string> RootNames => roots.Select(r => r.Name).ToList();

    /// <summary>Reads a scene description with no bundle around it.</summary>
    /// <exception cref="InvalidDataException">The text is not a scene description.</exception>
    public static SceneDescription FromJson(string json, string where = "scene") => FromJson(System.Text.Encoding.UTF8.GetBytes(json), where, null);

    internal static SceneDescription FromJson(ReadOnlySpan<byte> utf8, string where, Func<string, string?, Type, EngineObject?>? findAsset)
    {
        try
        {
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 64 });
            using var doc = JsonDocument.ParseValue(ref reader);
            var e = doc.RootElement;
            if (e.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"{where}: a scene must be a JSON object.");
            }
            var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
            var list = new List<ObjectTreeNode>();
            if (e.TryGetProperty("objects", out var objects))
            {
                if (objects.ValueKind != JsonValueKind.Array)
                {
                    throw new InvalidDataException($"{where}: \"objects\" must be an array.");
                }
                foreach (var o in objects.EnumerateArray())
                {
                    list.Add(ObjectTreeNode.Parse(o, where));
                }
            }
            return new SceneDescription(name, list, findAsset, where);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a string that is not valid UTF-8 or holds a lone surrogate escape.
            throw new InvalidDataException($"{where}: not valid JSON: {ex.Message}", ex);
        }
    }

    /// <summary>Makes the scene's root objects (in the current scene, next to what is there).</summary>
    internal List<GameObject> Build() => ObjectTreeBuilder.Build(roots, null, pathsFromRootName: true, findAsset, where);
}
