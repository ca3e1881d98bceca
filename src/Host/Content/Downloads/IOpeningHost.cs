using System.Collections;
using Engine;
using Host.Content.Manifests;

namespace Host.Content.Downloads;

/// <summary>What the opening download needs from the resource and bundle managers. Main thread only.</summary>
public interface IOpeningHost
{
    /// <summary>The local manifest of the storage folder.</summary>
    FullManifest LocalManifest { get; }

    /// <summary>The manifest shipped in the package, or null.</summary>
    FullManifest? InpackManifest { get; }

    /// <summary>Where the local manifest is written.</summary>
    string ManifestPath { get; }

    /// <summary>Registers a bundle with the resource manager.</summary>
    void AddAB(AB ab);

    /// <summary>The bundle manager's start-up routine with <paramref name="host"/> running it and <paramref name="fetcher"/> as its source of bundles.</summary>
    IEnumerator StartBundleManager(Behaviour host, ABFetcher fetcher);
}
