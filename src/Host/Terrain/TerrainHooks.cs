using Engine;
using Engine.Assets;
using Engine.Rendering;
using Host.Content.Bundles;
using Host.Content.Res;

namespace Host.Terrain;

/// <summary>What the tile map takes from other subsystems; tests replace the defaults. Main thread only.</summary>
public static class TerrainHooks
{
    /// <summary>The bytes of the text asset named by the argument (a map name + ".txt"), or null when there is none.</summary>
    public static Func<string, byte[]?> MapText { get; set; } = DefaultMapText;

    /// <summary>An asset by name and type (models, materials), or null.</summary>
    public static Func<string, Type, EngineObject?> Asset { get; set; } = DefaultAsset;

    /// <summary>The asset names and name postfix of a registered bundle, or null when the bundle is not known.</summary>
    public static Func<string, (IReadOnlyList<string> Assets, string Postfix)?> BundleAssets { get; set; } = DefaultBundleAssets;

    /// <summary>Whether the resource manager has a bundle of that name.</summary>
    public static Func<string, bool> HasBundle { get; set; } = DefaultHasBundle;

    /// <summary>A texture by name, or null.</summary>
    public static Func<string, Texture?> Texture { get; set; } = DefaultTexture;

    /// <summary>The bundle manager's text asset of that name.</summary>
    public static byte[]? DefaultMapText(string assetName) =>
        (BundleManager.Instance.GetAsset(assetName, typeof(TextAsset)) as TextAsset)?.bytes;

    public static EngineObject? DefaultAsset(string name, Type type) => BundleManager.Instance.GetAsset(name, type);

    public static (IReadOnlyList<string> Assets, string Postfix)? DefaultBundleAssets(string bundle) =>
        BundleManager.Instance.GetAB(bundle) is { } ab ? (ab.assets, ab.postfix) : null;

    public static bool DefaultHasBundle(string bundle) => ResManager.Instance?.HasBundle(bundle) ?? false;

    public static Texture? DefaultTexture(string name) => ResManager.Instance?.GetTexture(name) as Texture;

    /// <summary>Back to the defaults.</summary>
    public static void Reset()
    {
        MapText = DefaultMapText;
        Asset = DefaultAsset;
        BundleAssets = DefaultBundleAssets;
        HasBundle = DefaultHasBundle;
        Texture = DefaultTexture;
    }
}
