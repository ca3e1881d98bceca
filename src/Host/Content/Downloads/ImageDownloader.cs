using System.Collections;
using Engine;
using Engine.Web;
using Host.Core.Logging;

namespace Host.Content.Downloads;

/// <summary>
/// Runs picture jobs one at a time: uploads before downloads (newest upload first), a repeated
/// request for the same owner and direction dropped while one waits. Local files must lie in
/// the storage folder's "playericons" folder; a download is written to a temporary name and
/// renamed when complete. Tells the scripts "ImageDownloaded" / "ImageUpdated" on success.
/// Main thread only.
/// </summary>
public sealed class ImageDownloader : Behaviour
{
    /// <summary>The storage folder's folder for players' pictures.</summary>
    public const string IconsFolder = "playericons";

    /// <summary>Seconds a picture download may take.</summary>
    public const float DownloadTimeout = 90f;

    /// <summary>Suffix of a picture being downloaded.</summary>
    public const string TempSuffix = "_@temp@";

    private static readonly byte[] pngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private List<SyncJob>? jobs;

    /// <summary>Seconds an upload may take before it is given up.</summary>
    public float UploadTimeout { get; set; } = 90f;

    /// <summary>The waiting jobs in running order (empty before the first).</summary>
    public IReadOnlyList<SyncJob> Jobs => jobs ?? [];

    /// <summary>Queues a job (see the class summary); null is ignored.</summary>
    public void SyncImageWithServer(SyncJob? job)
    {
        if (job == null)
        {
            return;
        }
        jobs ??= [];
        if (jobs.Exists(j => j.uid == job.uid && j.download == job.download))
        {
            return;
        }
        if (job.download)
        {
            jobs.Add(job);
        }
        else
        {
            jobs.Insert(0, job);
        }
    }

    /// <summary>
    /// The full path of <paramref name="localFilePath"/> when it lies inside the icon folder
    /// (a relative path is taken from that folder); otherwise null, with a logged error.
    /// </summary>
    public static string? ResolveLocalPath(string? localFilePath)
    {
        var folder = Path.GetFullPath(DownloadServices.Current.LocalPath(IconsFolder));
        var root = Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar;
        if (!string.IsNullOrEmpty(localFilePath) && !localFilePath.Contains('\0'))
        {
            var full = Path.GetFullPath(Path.Combine(root, localFilePath));
            if (full.StartsWith(root, StringComparison.Ordinal) && full.Length > root.Length)
            {
                return full;
            }
        }
        Logger.LogError("Picture path outside the icon folder refused: " + localFilePath);
        return null;
    }

    protected override void Start()
    {
        StartCoroutine(CheckJobQueue());
    }

    private IEnumerator CheckJobQueue()
    {
        while (true)
        {
            if (jobs is { Count: > 0 })
            {
                var job = jobs[0];
                jobs.RemoveAt(0);
                yield return job.download
                    ? DownloadImageInternal(job.serverIcon ?? string.Empty, job.localFilePath)
                    : UploadImageInternal(job.uid, job.localFilePath);
            }
            else
            {
                yield return new WaitForSeconds(1f);
            }
        }
    }

    private static IEnumerator DownloadImageInternal(string serverIcon, string? localFilePath)
    {
        var target = ResolveLocalPath(localFilePath);
        if (target == null)
        {
            yield break;
        }
        var temp = target + TempSuffix;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogException(e);
            yield break;
        }
        var url = DownloadServices.Current.DownloadHeaderImageUrl() + Uri.EscapeDataString(serverIcon);
        var timer = new WebClientTimer(url, temp, DownloadTimeout);
        yield return timer;
        if (timer.error != null)
        {
            BundleFiles.TryDelete(temp);
            Logger.Log("download error " + timer.error);
            yield break;
        }
        try
        {
            File.Move(temp, target, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogException(e);
            BundleFiles.TryDelete(temp);
            yield break;
        }
        DownloadServices.Current.CallScript("ImageDownloaded", serverIcon);
    }

    private IEnumerator UploadImageInternal(long uid, string? localFilePath)
    {
        var source = ResolveLocalPath(localFilePath);
        if (source == null || !File.Exists(source))
        {
            yield break;
        }
        MultipartForm form;
        try
        {
            var bytes = File.ReadAllBytes(source);
            form = new MultipartForm();
            form.AddField("uid", uid.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // The server only needs the file's name; the device's folders stay private.
            form.AddField("localPath", Path.GetFileName(source));
            var png = bytes.Length > 8 && bytes.AsSpan(0, 8).SequenceEqual(pngSignature);
            form.AddBinaryData("fileUpload", bytes, png ? "fileUpload.png" : "fileUpload.dat", png ? "image/png" : "application/octet-stream");
            Logger.Log("byte data length " + bytes.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Logger.LogError(e);
            yield break;
        }
        using var request = WebFetch.Post(DownloadServices.Current.UploadHeaderImageUrl(), form);
        request.Timeout = TimeSpan.FromSeconds(UploadTimeout);
        yield return request.Send();
        if (string.IsNullOrEmpty(request.Error))
        {
            DownloadServices.Current.CallScript("ImageUpdated", uid);
        }
        else
        {
            Logger.Log("upload error " + localFilePath + "  error:" + request.Error);
        }
    }
}
