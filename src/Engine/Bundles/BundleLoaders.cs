using System.Text;
using System.Text.Json;
using Engine.Assets;
using Engine.Scenes;

namespace Engine.Bundles;

/// <summary>
/// Turns bundle payloads into objects, one loader per kind. The engine brings text, prefab,
/// scene, data, atlas, audio, font, texture and material loaders; the rendering layer registers
/// the shader loader. A loader returns null or throws for a payload it cannot read; the bundle logs
/// that. Main thread only.
/// </summary>
public static class BundleLoaders
{
    private static readonly Dictionary<BundleAssetKind, Func<BundleLoadContext, EngineObject?>> loaders = [];

    static BundleLoaders()
    {
        RegisterDefaults();
    }

    /// <summary>Sets (or replaces) the loader of a kind.</summary>
    public static void Register(BundleAssetKind kind, Func<BundleLoadContext, EngineObject?> loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        loaders[kind] = loader;
    }

    internal static Func<BundleLoadContext, EngineObject?>? Get(BundleAssetKind kind) => loaders.GetValueOrDefault(kind);

    private static void RegisterDefaults()
    {
        loaders[BundleAssetKind.Bytes] = static c => new TextAsset(c.Entry.Payload.ToArray());
        loaders[BundleAssetKind.Font] = static c => new Font(c.Entry.Name, c.Entry.Payload.ToArray());
        loaders[BundleAssetKind.Audio] = static c => new AudioClip(c.Entry.Name, c.Entry.Payload.ToArray());
        loaders[BundleAssetKind.Prefab] = static c => Prefab.FromJson(c.Entry.Payload.Span, c.Where, c.Resolver);
        loaders[BundleAssetKind.Scene] = static c => SceneDescription.FromJson(c.Entry.Payload.Span, c.Where, c.Resolver);
        loaders[BundleAssetKind.Atlas] = static c =>
        {
            var atlas = new Atlas();
            c.FillFromJson(atlas);
            return atlas;
        };
        loaders[BundleAssetKind.Data] = LoadData;
        loaders[BundleAssetKind.NavMesh] = static c => Navigation.NavMeshData.FromContent(Navigation.NavMeshPayload.Decode(c.Entry.Payload.Span));
        RenderAssetLoaders.Register(loaders);
        Rendering.RenderingAssets.RegisterLoaders();
    }

    private static DataAsset? LoadData(BundleLoadContext c) => c.ReadJson(ReadData);

    private static DataAsset? ReadData(BundleLoadContext c, JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
        {
            throw new InvalidDataException("a data asset needs {\"type\": name, \"data\": {...}}");
        }
        var type = TypeRegistry.Find(typeName.GetString()!, typeof(DataAsset))
            ?? throw new InvalidDataException($"no data asset type '{typeName.GetString()}'");
        var asset = (DataAsset)Activator.CreateInstance(type, nonPublic: true)!;
        if (root.TryGetProperty("data", out var data))
        {
            c.FillFromJson(Encoding.UTF8.GetBytes(data.GetRawText()), asset);
        }
        return asset;
    }
}
