using Engine.Platform;
using Host.Content.Manifests;
using Host.Content.Res;
using Host.Core.Logging;

namespace Host.Content.Paths;

/// <summary>
/// Where the content lives: the storage folder and the package address, the local manifest read from
/// the storage folder and the in-package manifest the launch scene hands over. Set up on first use
/// (the storage folder is created then); <see cref="Reset"/> forgets it so the next use reads again.
/// Main thread only.
/// </summary>
public static class ContentPaths
{
    private static string? localPath;
    private static string? inpackUrl;
    private static FullManifest? localManifest;
    private static FullManifest? inpackManifest;

    /// <summary>The storage folder, ending in "/".</summary>
    public static string LocalPath
    {
        get
        {
            SetUp();
            return localPath!;
        }
    }

    /// <summary>The package's asset address, ending in "/".</summary>
    public static string InpackUrl
    {
        get
        {
            SetUp();
            return inpackUrl!;
        }
    }

    /// <summary>The content server address of <paramref name="name"/>.</summary>
    public static string GetCdnUrl(string name) => ContentServices.Current.CdnBaseUrl() + name;

    /// <summary>The package address of <paramref name="name"/>.</summary>
    public static string GetInpackUrl(string name) => InpackUrl + name;

    /// <summary>The storage path of <paramref name="name"/>.</summary>
    public static string GetLocalPath(string name) => LocalPath + name;

    /// <summary>The local manifest's path.</summary>
    public static string GetManifestPath() => LocalPath + ManifestNames.ManifestName;

    /// <summary>The package address of the in-package manifest.</summary>
    public static string GetInpackManifestUrl() => InpackUrl + ManifestNames.InpackManifestName;

    /// <summary>Stores the in-package manifest (read by the launch scene).</summary>
    public static void SetInpackManifest(FullManifest? manifest)
    {
        SetUp();
        inpackManifest = manifest;
    }

    /// <summary>The in-package manifest, or null when none was stored.</summary>
    public static FullManifest? GetInpackManifest()
    {
        SetUp();
        return inpackManifest;
    }

    /// <summary>The local manifest (empty when the storage folder had none).</summary>
    public static FullManifest GetLocalManifest()
    {
        SetUp();
        return localManifest!;
    }

    /// <summary>True when the in-package manifest has the item's bundle with the same hash.</summary>
    public static bool IsInpackCached(MyManifest.Item item) => GetInpackManifest()?.IsCached(item) ?? false;

    /// <summary>The bundle's hash in the in-package manifest, or null.</summary>
    public static string? GetInpackHash(string bundle) => GetInpackManifest()?.GetHash(bundle);

    /// <summary>Forgets the paths and manifests so the next use reads them again (the storage folder moved; tests).</summary>
    public static void Reset()
    {
        localPath = null;
        inpackUrl = null;
        localManifest = null;
        inpackManifest = null;
    }

    /// <summary>Reads the paths and the local manifest once.</summary>
    internal static void SetUp()
    {
        if (localPath != null)
        {
            return;
        }
        // The per-user storage folder on every desktop, never a folder beside the install.
        var folder = Application.StorageFolder;
        localPath = folder.EndsWith('/') ? folder : folder + "/";
        try
        {
            Directory.CreateDirectory(localPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("Storage folder not created: " + e.Message);
        }
        inpackUrl = Application.PackageUrl;
        var path = localPath + ManifestNames.ManifestName;
        FullManifest? read = null;
        if (!File.Exists(path))
        {
            Logger.Log("No manifest found: " + path);
        }
        else
        {
            read = FullManifest.Read(path);
        }
        localManifest = read ?? new FullManifest();
        localManifest.Validate(localPath);
    }
}
