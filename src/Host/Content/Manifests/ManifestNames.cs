namespace Host.Content.Manifests;

/// <summary>
/// Fixed names and prefixes of the content manifest formats. The resource manager re-exposes
/// them under its own name; they live here so the manifest code needs no engine objects.
/// </summary>
public static class ManifestNames
{
    /// <summary>Start of the texture-information line of a content manifest.</summary>
    public const string ImagePrefix = "I:";

    /// <summary>Start of the patch record of a server manifest.</summary>
    public const string PatchPrefix = "P:";

    /// <summary>The only asset directory a simplified bundle line may share.</summary>
    public const string HotRes = "Assets/HotRes/";

    /// <summary>The server's full manifest, fetched as a pseudo-bundle.</summary>
    public const string SimpleManifestName = "manifest2";

    /// <summary>The local manifest in the storage folder.</summary>
    public const string ManifestName = "manifest_";

    /// <summary>The manifest shipped in the application package.</summary>
    public const string InpackManifestName = "manifest_in";
}
