using Engine.Assets;
using Host.Content.Bundles;

namespace Host.Terrain;

/// <summary>What the tile map takes from other subsystems; tests replace the defaults. Main thread only.</summary>
public static class TerrainHooks
{
    /// <summary>The bytes of the text asset named by the argument (a map name + ".txt"), or null when there is none.</summary>
    public static Func<string, byte[]?> MapText { get; set; } = DefaultMapText;

    /// <summary>The bundle manager's text asset of that name.</summary>
    public static byte[]? DefaultMapText(string assetName) =>
        (BundleManager.Instance.GetAsset(assetName, typeof(TextAsset)) as TextAsset)?.bytes;

    /// <summary>Back to the defaults.</summary>
    public static void Reset() => MapText = DefaultMapText;
}
