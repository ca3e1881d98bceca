using System.Text;
using System.Text.Json;
using Engine.Assets;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.Serialization;

namespace Engine.Bundles;

/// <summary>
/// Bundle loaders for the rendering layer's textures (PNG), materials (JSON) and meshes (binary), and its
/// built-in "default" texture, "Mobile/Diffuse" shader and unit meshes. Shader sources have no loader here;
/// the rendering layer registers one with <see cref="BundleLoaders.Register"/>.
/// </summary>
internal static class RenderAssetLoaders
{
    public static void Register(Dictionary<BundleAssetKind, Func<BundleLoadContext, EngineObject?>> loaders)
    {
        loaders[BundleAssetKind.Texture] = LoadTexture;
        loaders[BundleAssetKind.Material] = LoadMaterial;
        loaders[BundleAssetKind.Mesh] = static c => MeshPayload.Decode(c.Entry.Payload.Span).ToMesh(c.Entry.Name);
    }

    public static void RegisterBuiltins(Dictionary<string, Func<EngineObject?>> factories)
    {
        factories[TextureRegistry.DefaultName] = static () => Texture2D.Builtin(TextureRegistry.DefaultName);
        factories[Shader.FallbackName] = static () => Shader.Find(Shader.FallbackName);
        factories[BuiltinMeshes.QuadName] = BuiltinMeshes.CreateQuad;
        factories[BuiltinMeshes.CubeName] = BuiltinMeshes.CreateCube;
    }

    private static Texture2D? LoadTexture(BundleLoadContext c)
    {
        var t = new Texture2D(1, 1) { Name = c.Entry.Name };
        if (!t.LoadImage(c.Entry.Payload.Span))
        {
            EngineObject.DestroyImmediate(t);
            return null;
        }
        return t;
    }

    // {"shader": name or reference, "renderQueue": n, "floats": {name: n}, "colors": {name: {r,g,b,a}},
    //  "vectors": {name: {x,y,z,w}}, "textures": {name: reference}, "textureOffsets"/"textureScales": {name: {x,y}}}
    private static Material? LoadMaterial(BundleLoadContext c) => c.ReadJson(ReadMaterial);

    private static Material? ReadMaterial(BundleLoadContext c, JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("a material must be a JSON object");
        }
        Shader? shader = null;
        if (root.TryGetProperty("shader", out var s))
        {
            shader = s.ValueKind == JsonValueKind.String ? Shader.Find(s.GetString()) : Reference(c, s) as Shader;
        }
        var m = new Material(shader) { Name = c.Entry.Name };
        if (root.TryGetProperty("renderQueue", out var q) && q.ValueKind == JsonValueKind.Number && q.TryGetInt32(out var queue))
        {
            m.RenderQueue = queue;
        }
        foreach (var (name, value) in Members(root, "floats"))
        {
            if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f))
            {
                m.SetFloat(name, f);
            }
        }
        foreach (var (name, value) in Members(root, "colors"))
        {
            m.SetColor(name, Record<Color>(value));
        }
        foreach (var (name, value) in Members(root, "vectors"))
        {
            m.SetVector(name, Record<Vector4>(value));
        }
        foreach (var (name, value) in Members(root, "textures"))
        {
            var texture = Reference(c, value);
            if (texture is Texture tex)
            {
                m.SetTexture(name, tex);
            }
            else if (value.ValueKind != JsonValueKind.Null)
            {
                LogSink.Write(LogLevel.Error, $"{c.Where}: texture {name} is missing or not a texture.");
            }
        }
        foreach (var (name, value) in Members(root, "textureOffsets"))
        {
            m.SetTextureOffset(name, Record<Vector2>(value));
        }
        foreach (var (name, value) in Members(root, "textureScales"))
        {
            m.SetTextureScale(name, Record<Vector2>(value));
        }
        return m;
    }

    private static IEnumerable<(string, JsonElement)> Members(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var e) || e.ValueKind != JsonValueKind.Object)
        {
            yield break;
        }
        foreach (var p in e.EnumerateObject())
        {
            yield return (p.Name, p.Value);
        }
    }

    private static T Record<T>(JsonElement e) where T : struct =>
        e.ValueKind == JsonValueKind.Object ? (T)JsonUtility.Fill(Encoding.UTF8.GetBytes(e.GetRawText()), new T(), null) : default;

    private static EngineObject? Reference(BundleLoadContext c, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            return null;
        }
        if (e.TryGetProperty("$builtin", out var b) && b.ValueKind == JsonValueKind.String)
        {
            return Resources.Load(b.GetString()!, typeof(EngineObject));
        }
        if (e.TryGetProperty("$asset", out var a) && a.ValueKind == JsonValueKind.String)
        {
            var bundle = e.TryGetProperty("$bundle", out var bn) && bn.ValueKind == JsonValueKind.String ? bn.GetString() : null;
            return c.ResolveAsset(a.GetString()!, bundle, typeof(EngineObject));
        }
        return null;
    }
}
