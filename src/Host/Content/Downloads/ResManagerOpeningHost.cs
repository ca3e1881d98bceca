/*
 * Forwards the opening download's requests to the static resource manager and the shared bundle
 * manager, keeping no state, so each property read asks the manager again.
 */
using System.Collections;
using Engine;
using Host.Content.Bundles;
using Host.Content.Manifests;
using Host.Content.Res;
using Host.Core.Logging;

namespace Host.Content.Downloads;

/// <summary>The opening download's host over the running resource manager and the bundle manager.</summary>
public sealed class ResManagerOpeningHost : IOpeningHost
{
    public static readonly ResManagerOpeningHost Instance = new();

    private ResManagerOpeningHost()
    {
    }

    public FullManifest LocalManifest => ResManager.GetLocalManifest();

    public FullManifest? InpackManifest => ResManager.GetInpackManifest();

    public string ManifestPath => ResManager.GetManifestPath();

    public void AddAB(AB ab)
    {
        // Adding needs a running instance, unlike the static reads above; without one the bundle
        // is logged and not added, and the caller gets no exception or result.
        if (ResManager.Instance is { } res)
        {
            res.AddAB(ab);
        }
        else
        {
            Logger.LogError("No resource manager for bundle " + ab.bundle);
        }
    }

    public IEnumerator StartBundleManager(Behaviour host, ABFetcher fetcher) => BundleManager.Instance.Initiate(host, fetcher);
}
