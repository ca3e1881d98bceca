/*
 * Turns JSON shader descriptions into Shader objects. RegisterLoaders installs a callback that
 * passes an entry's bytes to ParseShader and registers the result by name. ParseShader reads the
 * top level, then calls ParseProperty and ParsePass for each array element; ParseProperty uses
 * Vector for values given as arrays. Their JSON and enum errors travel up to ParseShader, which
 * rewraps the kinds it lists.
 */
using System.Text.Json;
using Engine.Bundles;

namespace Engine.Rendering;

/// <summary>
/// The rendering layer's shader loader: a JSON shader description (docs/shader-format.md), registered
/// by name as it loads. Textures and materials load through the engine's own bundle loaders. A
/// description that cannot be read throws <see cref="InvalidDataException"/>, which the bundle logs.
/// Main thread only.
/// </summary>
public static class RenderingAssets
{
    /// <summary>Registers the shader loader with <see cref="BundleLoaders"/>.</summary>
    public static void RegisterLoaders()
    {
        BundleLoaders.Register(BundleAssetKind.Shader, static c =>
        {
            var shader = ParseShader(c.Entry.Payload.Span, c.Where);
            // Reached only after a full parse, so a description that throws leaves any shader
            // already registered under that name in place.
            Shader.Register(shader);
            return shader;
        });
    }

    /// <summary>Reads a shader description. Throws <see cref="InvalidDataException"/> naming <paramref name="where"/>.</summary>
    public static Shader ParseShader(ReadOnlySpan<byte> json, string where)
    {
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 16, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            var name = root.GetProperty("name").GetString() ?? throw new InvalidDataException("no name");
            var queue = root.TryGetProperty("queue", out var q) ? q.GetInt32() : RenderQueue.Geometry;
            var properties = new List<ShaderProperty>();
            if (root.TryGetProperty("properties", out var props))
            {
                foreach (var p in props.EnumerateArray())
                {
                    properties.Add(ParseProperty(p));
                }
            }
            var passes = new List<ShaderPass>();
            // Required, unlike "properties". Array order is kept and becomes the pass index used
            // by GetProgram.
            foreach (var p in root.GetProperty("passes").EnumerateArray())
            {
                passes.Add(ParsePass(p));
            }
            return new Shader(name, queue, properties, passes);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException)
        {
            // A missing key raises KeyNotFoundException, a wrong JSON kind
            // InvalidOperationException, an unfit number FormatException; unknown enum names and
            // the Shader constructor (empty name, no passes) raise ArgumentException.
            throw new InvalidDataException($"{where}: bad shader description: {e.Message}", e);
        }
    }

    private static ShaderProperty ParseProperty(JsonElement p)
    {
        var name = p.GetProperty("name").GetString() ?? throw new InvalidDataException("property without a name");
        var type = Enum.Parse<ShaderPropertyType>(p.GetProperty("type").GetString() ?? "", ignoreCase: true);
        var prop = new ShaderProperty(name, type);
        if (p.TryGetProperty("value", out var v))
        {
            // A plain number fills x only, as SetGlobalFloat does: 0.5 becomes (0.5, 0, 0, 0).
            prop = prop with { DefaultVector = v.ValueKind == JsonValueKind.Number ? new Vector4(v.GetSingle(), 0f, 0f, 0f) : Vector(v) };
        }
        if (p.TryGetProperty("default", out var d))
        {
            prop = prop with { DefaultTexture = d.GetString() ?? "white" };
        }
        return prop;
    }

    private static ShaderPass ParsePass(JsonElement p)
    {
        // Gives null for both an absent key and a JSON null, so either selects the default below;
        // other non-string values throw.
        string? Str(string key) => p.TryGetProperty(key, out var v) ? v.GetString() : null;
        // With only the two sources given, the state matches RenderState.Opaque. Enum names ignore
        // case. "zWrite" must be a JSON boolean when present, since null throws here.
        var pass = new ShaderPass
        {
            Name = Str("name") ?? "",
            VertexSource = Str("vertex") ?? throw new InvalidDataException("pass without vertex source"),
            FragmentSource = Str("fragment") ?? throw new InvalidDataException("pass without fragment source"),
            SrcBlendProperty = Str("srcBlendProperty"),
            DstBlendProperty = Str("dstBlendProperty"),
            ZWriteProperty = Str("zWriteProperty"),
            CullProperty = Str("cullProperty"),
            SrcBlend = Str("srcBlend") is { } sb ? Enum.Parse<BlendMode>(sb, true) : BlendMode.One,
            DstBlend = Str("dstBlend") is { } db ? Enum.Parse<BlendMode>(db, true) : BlendMode.Zero,
            ZTest = Str("zTest") is { } zt ? Enum.Parse<CompareFunction>(zt, true) : CompareFunction.LessEqual,
            Cull = Str("cull") is { } cu ? Enum.Parse<CullMode>(cu, true) : CullMode.Back,
            ZWrite = !p.TryGetProperty("zWrite", out var zw) || zw.GetBoolean(),
        };
        return pass;
    }

    private static Vector4 Vector(JsonElement v)
    {
        var f = new float[4];
        var i = 0;
        foreach (var e in v.EnumerateArray())
        {
            // Elements past the fourth are skipped and missing ones stay 0, so [1, 0.5] gives (1,
            // 0.5, 0, 0).
            if (i < 4)
            {
                f[i++] = e.GetSingle();
            }
        }
        return new Vector4(f[0], f[1], f[2], f[3]);
    }
}
