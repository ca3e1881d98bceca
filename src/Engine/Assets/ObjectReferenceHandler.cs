using System.Text.Json;
using Engine.Diagnostics;
using Engine.Serialization;

namespace Engine.Assets;

/// <summary>
/// Reads fields that hold engine objects in prefab, scene and asset JSON:
/// <c>{"$ref": path, "$component": type}</c> for an object of the tree being built,
/// <c>{"$asset": path, "$bundle": name}</c> for an asset in a bundle, <c>{"$builtin": name}</c>
/// for a built-in resource, and null. Anything unresolvable is logged and read as null.
/// </summary>
internal sealed class ObjectReferenceHandler : JsonReferenceHandler
{
    private readonly Func<string, GameObject?>? findInTree;
    private readonly Func<string, string?, Type, EngineObject?>? findAsset;
    private readonly string where;

    /// <param name="findInTree">Finds an object of the tree by its path; null outside trees.</param>
    /// <param name="findAsset">Finds an asset by path, optional bundle name, and type; null without a bundle.</param>
    /// <param name="where">Named in log lines.</param>
    public ObjectReferenceHandler(Func<string, GameObject?>? findInTree, Func<string, string?, Type, EngineObject?>? findAsset, string where)
    {
        this.findInTree = findInTree;
        this.findAsset = findAsset;
        this.where = where;
    }

    public override bool Handles(Type fieldType) => typeof(EngineObject).IsAssignableFrom(fieldType);

    public override object? Read(ref Utf8JsonReader reader, Type fieldType)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            reader.Skip();
            LogSink.Write(LogLevel.Error, $"{where}: a reference to a {fieldType.Name} must be an object or null.");
            return null;
        }
        using var doc = JsonDocument.ParseValue(ref reader);
        var e = doc.RootElement;
        EngineObject? found;
        string what;
        if (Text(e, "$ref") is { } path)
        {
            what = "object '" + path + "'";
            var go = findInTree?.Invoke(path);
            var component = Text(e, "$component");
            found = go == null ? null
                : component != null ? FindComponent(go, component)
                : fieldType.IsInstanceOfType(go) ? go
                : typeof(Component).IsAssignableFrom(fieldType) ? go.GetComponent(fieldType)
                : null;
        }
        else if (Text(e, "$asset") is { } asset)
        {
            var bundle = Text(e, "$bundle");
            what = "asset '" + asset + "'" + (bundle != null ? " in bundle '" + bundle + "'" : "");
            found = findAsset?.Invoke(asset, bundle, fieldType);
        }
        else if (Text(e, "$builtin") is { } builtin)
        {
            what = "built-in '" + builtin + "'";
            found = Resources.Load(builtin, fieldType);
        }
        else
        {
            // {"instanceID": n} and other forms carry nothing this process can resolve.
            return null;
        }
        if (found == null)
        {
            LogSink.Write(LogLevel.Error, $"{where}: missing {what} for a {fieldType.Name} field.");
            return null;
        }
        if (!fieldType.IsInstanceOfType(found))
        {
            LogSink.Write(LogLevel.Error, $"{where}: {what} is a {found.GetType().Name}, not a {fieldType.Name}.");
            return null;
        }
        return found;
    }

    public override void Write(Utf8JsonWriter writer, object value) => throw new NotSupportedException();

    private static Component? FindComponent(GameObject go, string typeName)
    {
        foreach (var c in go.Components)
        {
            if (string.Equals(c.GetType().Name, typeName, StringComparison.Ordinal) || string.Equals(c.GetType().FullName, typeName, StringComparison.Ordinal))
            {
                return c;
            }
        }
        return null;
    }

    private static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
