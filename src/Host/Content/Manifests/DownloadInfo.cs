namespace Host.Content.Manifests;

/// <summary>
/// How one bundle that must be fetched gets into the storage folder: unpacked from the
/// package, patched from the stored or packaged copy, or downloaded whole.
/// </summary>
public sealed class DownloadInfo
{
    /// <summary>The server manifest's item for the bundle.</summary>
    public MyManifest.Item item;

    /// <summary>The route.</summary>
    public Type type;

    /// <summary>Hash of the copy in the storage folder, or empty.</summary>
    public string currentHash = string.Empty;

    /// <summary>Hash of the copy in the package, or empty.</summary>
    public string inpackHash = string.Empty;

    /// <summary>Kilobytes to fetch.</summary>
    public uint estimatedSize;

    /// <summary>A whole download of <paramref name="item"/>.</summary>
    public DownloadInfo(MyManifest.Item item)
    {
        this.item = item;
        type = Type.Download;
        estimatedSize = item.size;
    }

    /// <summary>
    /// Decides the route: a stored copy (<paramref name="currentHash"/> not empty) is patched
    /// when the server offers a patch for its hash and otherwise downloaded whole; without a
    /// stored copy, a packaged copy (from <paramref name="inpackManifest"/>) is unpacked when its
    /// hash is the wanted one, unpacked and patched when a patch for its hash is offered, and
    /// otherwise the bundle is downloaded whole.
    /// </summary>
    public DownloadInfo(MyManifest serverManifest, MyManifest.Item item, string? currentHash, FullManifest? inpackManifest)
    {
        this.item = item;
        this.currentHash = currentHash ?? string.Empty;
        inpackHash = inpackManifest?.GetHash(item.bundle) ?? string.Empty;
        if (this.currentHash.Length > 0)
        {
            estimatedSize = serverManifest.GetPatch(this.currentHash);
            if (estimatedSize != 0)
            {
                type = Type.Patch;
            }
        }
        else if (inpackHash.Length > 0)
        {
            if (string.Equals(inpackHash, item.hash, StringComparison.Ordinal))
            {
                type = Type.Decompress;
                estimatedSize = 0;
            }
            else
            {
                estimatedSize = serverManifest.GetPatch(inpackHash);
                if (estimatedSize != 0)
                {
                    type = Type.DecompressThenPatch;
                }
            }
        }
        if (type == Type.Unkown)
        {
            type = Type.Download;
            estimatedSize = item.size;
        }
    }

    /// <summary>Routes of a bundle fetch.</summary>
    public enum Type
    {
        /// <summary>Not decided.</summary>
        Unkown = 0,

        /// <summary>The packaged copy is the wanted one.</summary>
        Decompress = 1,

        /// <summary>Unpack the packaged copy, then patch it.</summary>
        DecompressThenPatch = 2,

        /// <summary>Patch the stored copy.</summary>
        Patch = 3,

        /// <summary>Fetch the whole bundle.</summary>
        Download = 4,
    }
}
