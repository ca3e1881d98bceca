namespace Host.Script;

/// <summary>
/// How the Lua manager reads script bundles; the bundle manager implements it. Main thread only.
/// </summary>
public interface ILuaBundleSource
{
    /// <summary>Loads the bundle and returns its asset names (lower-case full asset paths), or null when it cannot be loaded.</summary>
    IReadOnlyList<string>? LoadBundleByName(string bundleName);

    /// <summary>The raw bytes of the text asset <paramref name="assetName"/> of a loaded bundle, or null.</summary>
    byte[]? LoadTextBytes(string bundleName, string assetName);

    /// <summary>Unloads the bundle again (its assets are no longer needed).</summary>
    void UnloadBundleByName(string bundleName);
}
