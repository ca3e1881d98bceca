/*
 * Turns parsed nodes into live objects and turns live objects back into node JSON. Build works in
 * three passes: Fill creates the inactive objects and their components and queues the raw field
 * bytes, then the queued fields are read once every reference target exists, and only then are the
 * roots given their active state. Write walks the tree through WriteNode, where the nested Writer
 * replaces each object reference by a tree path, a bundle path or a built-in name. A tree reads
 * back correctly only if the path form chosen for writing matches the one passed to Build.
 */
using System.Reflection;
using System.Buffers;
using System.Text.Json;
using Engine.Diagnostics;
using Engine.Serialization;

namespace Engine.Assets;

/// <summary>Makes scene objects from object-tree nodes and writes object trees back as nodes.</summary>
internal static class ObjectTreeBuilder
{
    /// <summary>
    /// Builds <paramref name="nodes"/> as objects under <paramref name="parent"/> (scene roots when null).
    /// Every object exists with its components and fields before any Awake runs; roots without a
    /// parent are then activated as their nodes say. With <paramref name="pathsFromRootName"/>,
    /// "$ref" paths start with a root's name (scenes); otherwise they are relative to the only root (prefabs).
    /// Unknown component types and bad fields are logged and skipped.
    /// </summary>
    public static List<GameObject> Build(
        IReadOnlyList<ObjectTreeNode> nodes,
        Transform? parent,
        bool pathsFromRootName,
        Func<string, string?, Type, EngineObject?>? findAsset,
        string where)
    {
        var roots = new List<GameObject>(nodes.Count);
        // Fields wait here until all roots are filled, because a "$ref" may point to a node that
        // comes later in the list.
        var pending = new List<(Component Component, byte[] Fields, string Where)>();
        foreach (var n in nodes)
        {
            var go = new GameObject(n.Name);
            // Has to precede Fill: components added to an active object could wake before their
            // fields are read.
            go.SetActiveSilently(false);
            if (parent != null)
            {
                go.Transform.SetParent(parent, false);
            }
            Fill(go, n, pending, where + ":" + n.Name);
            roots.Add(go);
        }
        GameObject? FindInTree(string path)
        {
            if (roots.Count == 0)
            {
                return null;
            }
            if (!pathsFromRootName)
            {
                // An empty path means the root itself, which is what PathOf writes for the base
                // when its name is left out.
                return path.Length == 0 || path == "." ? roots[0] : roots[0].Transform.Find(path)?.GameObject;
            }
            // With root names, "Hud/Bar/Icon" is split into the root "Hud" and the remainder
            // "Bar/Icon", while plain "Hud" gives the root. The first root of that name decides:
            // if the remainder is not found below it, later roots of the same name are not tried.
            var slash = path.IndexOf('/');
            var first = slash < 0 ? path : path[..slash];
            foreach (var r in roots)
            {
                if (string.Equals(r.Name, first, StringComparison.Ordinal))
                {
                    return slash < 0 ? r : r.Transform.Find(path[(slash + 1)..])?.GameObject;
                }
            }
            return null;
        }
        foreach (var (component, fields, at) in pending)
        {
            var refs = new ObjectReferenceHandler(FindInTree, findAsset, at);
            try
            {
                JsonUtility.Fill(fields, component, refs);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or InvalidCastException)
            {
                // One component's bad fields are logged with its node path, and the loop goes on
                // to the next component.
                LogSink.Write(LogLevel.Error, $"{at}: fields of {component.GetType().Name} not read: {e.Message}");
            }
        }
        // Each node added exactly one root, so index i pairs them. Under a given parent only the
        // silent call is used, and Build starts no activation itself.
        for (var i = 0; i < roots.Count; i++)
        {
            if (parent == null)
            {
                roots[i].SetActive(nodes[i].Active);
            }
            else
            {
                roots[i].SetActiveSilently(nodes[i].Active);
            }
        }
        return roots;
    }

    private static void Fill(GameObject go, ObjectTreeNode n, List<(Component, byte[], string)> pending, string where)
    {
        go.Layer = n.Layer;
        go.Tag = n.Tag;
        go.Transform.LocalPosition = n.Position;
        go.Transform.LocalRotation = n.Rotation;
        go.Transform.LocalScale = n.Scale;
        foreach (var c in n.Components)
        {
            // The object already has its transform, and its placement was taken from the node
            // above, so a listed one would be a duplicate.
            if (c.TypeName is "Transform" or "Engine.Transform")
            {
                continue;
            }
            var type = TypeRegistry.Find(c.TypeName, typeof(Component));
            if (type == null)
            {
                LogSink.Write(LogLevel.Error, $"{where}: component '{c.TypeName}' skipped.");
                continue;
            }
            Component component;
            try
            {
                component = go.AddComponent(type);
            }
            catch (Exception e) when (e is TargetInvocationException or MissingMethodException or ArgumentException or InvalidOperationException)
            {
                // Reflection wraps an exception thrown by a constructor, so the inner message is
                // preferred as the one naming the real cause.
                LogSink.Write(LogLevel.Error, $"{where}: component '{c.TypeName}' could not be made: {(e.InnerException ?? e).Message}");
                continue;
            }
            if (component is Behaviour b)
            {
                b.Enabled = c.Enabled;
            }
            if (c.Fields != null)
            {
                // The node path is queued too, so that errors in the later field pass can still
                // say where they arose.
                pending.Add((component, c.Fields, where));
            }
        }
        foreach (var child in n.Children)
        {
            var cgo = new GameObject(child.Name);
            cgo.SetActiveSilently(false);
            cgo.Transform.SetParent(go.Transform, false);
            Fill(cgo, child, pending, where + "/" + child.Name);
            // The child's own flag can be set already, since the root above it stays inactive
            // until the fields are read.
            cgo.SetActiveSilently(child.Active);
        }
    }

    /// <summary>The node JSON of <paramref name="root"/>'s tree, fields included; references as in <see cref="ObjectReferenceHandler"/>.</summary>
    public static void Write(Utf8JsonWriter w, GameObject root, GameObject pathBase, bool pathIncludesBase)
    {
        // For a base "Hud" with a child "Bar", the child's path is "Hud/Bar" when the base is
        // included and "Bar" when it is not.
        var refs = new Writer(pathBase, pathIncludesBase);
        WriteNode(w, root, refs);
    }

    /// <summary>
    /// Uses the prefab form: paths are relative to the root, matching Build with pathsFromRootName
    /// false.
    /// </summary>
    public static string ToJson(GameObject root, bool prettyPrint)
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        // The writer must be disposed before the buffer is read, since disposing flushes what it
        // still holds.
        using (var w = JsonUtility.CreateWriter(buffer, prettyPrint))
        {
            Write(w, root, root, false);
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteNode(Utf8JsonWriter w, GameObject go, Writer refs)
    {
        w.WriteStartObject();
        w.WriteString("name", go.Name);
        w.WriteBoolean("active", go.ActiveSelf);
        w.WriteNumber("layer", go.Layer);
        w.WriteString("tag", go.Tag);
        w.WritePropertyName("position");
        JsonUtility.WriteValue(w, go.Transform.LocalPosition, typeof(Vector3), null, 0);
        w.WritePropertyName("rotation");
        JsonUtility.WriteValue(w, go.Transform.LocalRotation, typeof(Quaternion), null, 0);
        w.WritePropertyName("scale");
        JsonUtility.WriteValue(w, go.Transform.LocalScale, typeof(Vector3), null, 0);
        w.WriteStartArray("components");
        foreach (var c in go.Components)
        {
            // The transform is already covered by position, rotation and scale, and Build would
            // skip it anyway.
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }
            w.WriteStartObject();
            w.WriteString("type", c.GetType().FullName);
            if (c is Behaviour b)
            {
                w.WriteBoolean("enabled", b.Enabled);
            }
            w.WritePropertyName("fields");
            JsonUtility.WriteObject(w, c, refs, 0);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("children");
        for (var i = 0; i < go.Transform.ChildCount; i++)
        {
            WriteNode(w, go.Transform.GetChild(i).GameObject, refs);
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private sealed class Writer(GameObject pathBase, bool pathIncludesBase) : JsonReferenceHandler
    {
        public override bool Handles(Type fieldType) => typeof(EngineObject).IsAssignableFrom(fieldType);

        public override object? Read(ref Utf8JsonReader reader, Type fieldType) => throw new NotSupportedException();

        public override void Write(Utf8JsonWriter w, object value)
        {
            var obj = (EngineObject)value;
            var go = obj switch
            {
                GameObject g => g,
                Component c => c.GameObject,
                _ => null,
            };
            // A destroyed object, or one outside the tree, gets no path and falls through to the
            // origin lookup, so a prefab loaded from a bundle can still be written as an asset.
            var path = go != null && EngineObject.IsAlive(go) ? PathOf(go) : null;
            // Tests for null only, because an empty path is valid and means the base itself.
            if (path != null)
            {
                w.WriteStartObject();
                w.WriteString("$ref", path);
                if (obj is Component c)
                {
                    w.WriteString("$component", c.GetType().FullName);
                }
                w.WriteEndObject();
                return;
            }
            var origin = AssetOrigins.Of(obj);
            if (origin?.Path != null)
            {
                w.WriteStartObject();
                w.WriteString("$asset", origin.Path);
                w.WriteString("$bundle", origin.Bundle);
                w.WriteEndObject();
                return;
            }
            if (origin?.Builtin != null)
            {
                w.WriteStartObject();
                w.WriteString("$builtin", origin.Builtin);
                w.WriteEndObject();
                return;
            }
            LogSink.Write(LogLevel.Warning, $"Reference to {obj} is outside the tree and not an asset; written as null.");
            w.WriteNullValue();
        }

        /// <summary>
        /// Climbs from the object to the base, collecting names from the leaf upwards, hence the
        /// reversal. Reaching the top without meeting the base gives null, meaning the object is
        /// not in this tree.
        /// </summary>
        private string? PathOf(GameObject go)
        {
            var parts = new List<string>();
            for (var t = go.Transform; t != null; t = t.Parent)
            {
                if (t == pathBase.Transform)
                {
                    if (pathIncludesBase)
                    {
                        parts.Add(t.GameObject.Name);
                    }
                    parts.Reverse();
                    return string.Join('/', parts);
                }
                parts.Add(t.GameObject.Name);
            }
            return null;
        }
    }
}
