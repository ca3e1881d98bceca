using Engine;
using Engine.UI;
using Host.Content.Bundles;
using Host.Content.Res;
using Host.Script;

namespace Host.Boot.Launch;

/// <summary>The script library's view of the content: the resource manager once it runs, the bundle manager before. Main thread only.</summary>
public sealed class ResScriptAssets : IScriptAssets
{
    public static readonly ResScriptAssets Instance = new();

    private ResScriptAssets()
    {
    }

    /// <inheritdoc/>
    public EngineObject? GetAsset(string name) =>
        ResManager.Instance is { } res && EngineObject.IsAlive(res)
            ? res.GetAsset(name, typeof(GameObject))
            : BundleManager.Instance.GetAsset(name, typeof(GameObject));

    /// <inheritdoc/>
    public UIAtlas? GetAtlas(string imageName) => ResManager.Instance?.GetAtlas(imageName);
}
