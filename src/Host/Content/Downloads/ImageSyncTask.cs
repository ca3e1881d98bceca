using Engine;

namespace Host.Content.Downloads;

/// <summary>The scripts' entry points for moving players' pictures to and from the image server.</summary>
public static class ImageSyncTask
{
    /// <summary>The scene object whose <see cref="ImageDownloader"/> runs the jobs.</summary>
    public const string HostObject = "Main";

    /// <summary>Queues fetching <paramref name="serverIcon"/> into <paramref name="localFilePath"/>; empty arguments are ignored.</summary>
    public static void DownloadImage(long uid, string? serverIcon, string? localFilePath)
    {
        if (string.IsNullOrEmpty(serverIcon) || string.IsNullOrEmpty(localFilePath))
        {
            return;
        }
        PostJob(true, uid, serverIcon, localFilePath);
    }

    /// <summary>Queues sending <paramref name="localFilePath"/> up for <paramref name="uid"/>; an empty path is ignored.</summary>
    public static void UploadImage(long uid, string? localFilePath)
    {
        if (string.IsNullOrEmpty(localFilePath))
        {
            return;
        }
        PostJob(false, uid, null, localFilePath);
    }

    /// <summary>Hands a job to the downloader on "Main"; dropped when there is no such object.</summary>
    internal static void PostJob(bool download, long uid, string? serverIcon, string? localFilePath)
    {
        var job = new SyncJob { uid = uid, download = download, serverIcon = serverIcon, localFilePath = localFilePath };
        GameObject.Find(HostObject)?.SendMessage(nameof(ImageDownloader.SyncImageWithServer), job);
    }
}
