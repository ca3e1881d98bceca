using Engine;
using Host.Boot.SignOn;
using Host.Content.Bundles;
using Host.Content.Res;

namespace Host.Boot.Launch;

/// <summary>The boot object's hand-over to the running resource manager and the bundle manager. Main thread only.</summary>
public sealed class ResManagerHandOver : IContentHandOver
{
    /// <summary>The bundle asset made into "Main".</summary>
    public const string MainPrefab = "Main.prefab";

    /// <inheritdoc/>
    public bool ResManagerExists => EngineObject.IsAlive(ResManager.Instance);

    /// <inheritdoc/>
    public void DownloadBundles() => ResManager.Instance?.DownloadBundles();

    /// <inheritdoc/>
    public void DestroyDontDestroyGo() => ResManager.Instance?.DestroyDontDestroyGo();

    /// <inheritdoc/>
    public GameObject? GetMainTemplate() => BundleManager.Instance.GetAsset(MainPrefab, typeof(GameObject)) as GameObject;
}
