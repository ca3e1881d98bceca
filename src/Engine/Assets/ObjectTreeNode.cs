/*
 * Turns a parsed JSON element into a plain tree of nodes, which Prefab.FromJson hands to
 * ObjectTreeBuilder.Build. Parse starts from a node holding the defaults, overwrites them property
 * by property and calls itself for each child, while ParseComponent and Record read the nested
 * pieces. Strings and component fields are copied out of the JSON, so the tree stays usable after
 * the JsonDocument is disposed. A malformed value ends the whole parse with an exception, and no
 * partial tree is returned.
 */
using System.Text;
using System.Text.Json;
using Engine.Serialization;

namespace Engine.Assets;

/// <summary>
/// One object of a prefab or scene description as read from JSON: name, active flag, layer, tag,
/// local transform, components (type name, enabled flag, field JSON) and children.
/// </summary>
internal sealed class ObjectTreeNode
{
    public string Name = "GameObject";
    public bool Active = true;
    public int Layer;
    public string Tag = "Untagged";
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.identity;
    public Vector3 Scale = Vector3.one;
    public readonly List<ComponentNode> Components = [];
    public readonly List<ObjectTreeNode> Children = [];

    internal sealed record ComponentNode(string TypeName, bool Enabled, byte[]? Fields);

    /// <exception cref="InvalidDataException">The element is not an object node.</exception>
    public static ObjectTreeNode Parse(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException($"{where}: an object must be a JSON object.");
        }
        var n = new ObjectTreeNode();
        // Properties apply in document order and unknown names are ignored. A repeated scalar
        // overwrites the earlier one, repeated arrays append, and of "rotation" and "euler" the
        // later one wins.
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name":
                    n.Name = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw Bad(where, "name");
                    break;
                case "active":
                    n.Active = p.Value.ValueKind switch
                    {
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        _ => throw Bad(where, "active"),
                    };
                    break;
                case "layer":
                    // TryGetInt32 returns false for a fraction or a number beyond int, but throws
                    // InvalidOperationException for a non-number, which Prefab.FromJson turns into
                    // InvalidDataException.
                    if (!p.Value.TryGetInt32(out n.Layer) || n.Layer < 0 || n.Layer > 31)
                    {
                        throw Bad(where, "layer (0 to 31)");
                    }
                    break;
                case "tag":
                    n.Tag = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw Bad(where, "tag");
                    break;
                case "position":
                    n.Position = Record<Vector3>(p.Value, where, "position");
                    break;
                case "rotation":
                    n.Rotation = Record<Quaternion>(p.Value, where, "rotation");
                    break;
                case "euler":
                    n.Rotation = Quaternion.Euler(Record<Vector3>(p.Value, where, "euler"));
                    break;
                case "scale":
                    n.Scale = Record<Vector3>(p.Value, where, "scale");
                    break;
                case "components":
                    if (p.Value.ValueKind != JsonValueKind.Array)
                    {
                        throw Bad(where, "components");
                    }
                    foreach (var c in p.Value.EnumerateArray())
                    {
                        // The path uses the name read so far, so when "name" comes after this
                        // array, errors below show the default, as in "prefab/GameObject".
                        n.Components.Add(ParseComponent(c, where + "/" + n.Name));
                    }
                    break;
                case "children":
                    if (p.Value.ValueKind != JsonValueKind.Array)
                    {
                        throw Bad(where, "children");
                    }
                    foreach (var c in p.Value.EnumerateArray())
                    {
                        // Recursion goes as deep as the document: each generation costs two JSON
                        // levels, array and object, out of the 64 that Prefab.FromJson allows.
                        n.Children.Add(Parse(c, where + "/" + n.Name));
                    }
                    break;
            }
        }
        return n;
    }

    private static ComponentNode ParseComponent(JsonElement c, string where)
    {
        if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String)
        {
            throw new InvalidDataException($"{where}: a component needs a \"type\".");
        }
        // Only a literal false disables a component; a missing value, null or the string "false"
        // leaves it enabled, whereas "active" rejects non-booleans.
        var enabled = !c.TryGetProperty("enabled", out var en) || en.ValueKind != JsonValueKind.False;
        byte[]? fields = null;
        if (c.TryGetProperty("fields", out var f))
        {
            if (f.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"{where}: \"fields\" of {type.GetString()} must be an object.");
            }
            // The fields stay unparsed JSON here. Null means the property was absent, while an
            // empty {} gives two bytes.
            fields = Encoding.UTF8.GetBytes(f.GetRawText());
        }
        return new ComponentNode(type.GetString()!, enabled, fields);
    }

    private static T Record<T>(JsonElement e, string where, string what) where T : struct
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw Bad(where, what);
        }
        // Filling starts from new T(), not from the node's current value, so a scale of {"x": 2}
        // does not begin with the ones of Vector3.one.
        return (T)JsonUtility.Fill(Encoding.UTF8.GetBytes(e.GetRawText()), new T(), null);
    }

    private static InvalidDataException Bad(string where, string what) => new($"{where}: bad \"{what}\".");
}
