using Host.Script;

namespace Host.Content.Bundles;

/// <summary>The bundle manager as the Lua manager's source of script bundles. Main thread only.</summary>
public sealed class LuaBundleSource : ILuaBundleSource
{
    /// <summary>The one source, over <see cref="BundleManager.Instance"/>.</summary>
    public static readonly LuaBundleSource Instance = new();

    private LuaBundleSource()
    {
    }

    /// <inheritdoc/>
    public IReadOnlyList<string>? LoadBundleByName(string bundleName) => BundleManager.Instance.LoadBundleAssetNames(bundleName);

    /// <inheritdoc/>
    public byte[]? LoadTextBytes(string bundleName, string assetName) => BundleManager.Instance.LoadTextBytes(bundleName, assetName);

    /// <inheritdoc/>
    public void UnloadBundleByName(string bundleName) => BundleManager.Instance.UnloadBundleByName(bundleName);
}
