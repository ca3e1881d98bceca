namespace Host.Content.Manifests;

/// <summary>
/// How the bundle manager learns which bundles exist and which bundle holds an asset.
/// Bundle and asset names compare without case. Main thread only.
/// </summary>
public interface ABFetcher
{
    /// <summary>The bundle's line, or null when it is unknown.</summary>
    AB? GetAbByBundle(string bundle);

    /// <summary>The indexer of an asset by file name with extension, or null.</summary>
    AB.ABIndexer? GetABIndexer(string? assetName);

    /// <summary>Registers a bundle, replacing one of the same name.</summary>
    void AddAB(AB ab);

    /// <summary>Reports that a listed bundle could not be loaded.</summary>
    void BundleFailed(string bundle);
}
