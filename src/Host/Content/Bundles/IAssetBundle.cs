namespace Host.Content.Bundles;

/// <summary>
/// One bundle opened by the engine: its assets by full asset path (case ignored). Objects taken
/// from it stay usable after <see cref="Unload"/>. Main thread only.
/// </summary>
public interface IAssetBundle
{
    /// <summary>The bundle's name.</summary>
    string Name { get; }

    /// <summary>Every asset's full path, lower-case, in the bundle's order.</summary>
    IReadOnlyList<string> GetAllAssetNames();

    /// <summary>The asset at <paramref name="assetPath"/> as an object of <paramref name="type"/>; null when missing or of another type.</summary>
    object? LoadAsset(string assetPath, Type type);

    /// <summary>The raw bytes of a text asset (scripts, maps), or null when missing or not text.</summary>
    byte[]? LoadBytes(string assetPath);

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> false, objects already taken stay alive.</summary>
    void Unload(bool unloadAllLoadedObjects);
}
