using System.Collections;
using Engine;
using Engine.Diagnostics;
using Engine.Platform;
using Host.Content.Compression;
using Host.Content.Manifests;
using Host.Core.Delegates;
using Host.Core.Logging;

namespace Host.Content.Downloads;

/// <summary>
/// Fetches one bundle into the storage folder by the route of its <see cref="DownloadInfo"/>:
/// unpack the packaged copy, unpack then patch, patch the stored copy, or download it whole,
/// with retries, back-off and content-server rotation. Every route writes to temporary names
/// and replaces the bundle only with a file whose content hash is the manifest's. Main thread only.
/// </summary>
public sealed class DownLoadTask
{
    /// <summary>Seconds without progress after which a whole download is given up.</summary>
    public const float DownloadTimeout = 90f;

    /// <summary>Seconds without progress after which a patch download is given up.</summary>
    public const float PatchTimeout = 60f;

    /// <summary>Patch attempts before falling back to a whole download.</summary>
    public const int PatchAttempts = 4;

    /// <summary>Whole-download attempts in one round.</summary>
    public const int DownloadAttempts = 20;

    /// <summary>Failed attempts of a required bundle after which the player is asked.</summary>
    public const int AskAfterAttempt = 5;

    /// <summary>Address folder of the patches on a content server.</summary>
    public const string PatchFolder = "Patches/";

    // Paces the offline toast across all tasks.
    private static int notReachableCount;

    private readonly Callback2<string, uint>? callback;
    private WebClientTimer? timer;
    private bool cancelled;
    private bool fetched;

    public DownLoadTask(DownloadInfo info, Callback2<string, uint>? callback, bool required)
    {
        ArgumentNullException.ThrowIfNull(info);
        this.info = info;
        this.callback = callback;
        this.required = required;
    }

    /// <summary>The route and the server's item.</summary>
    public readonly DownloadInfo info;

    /// <summary>True for a bundle the game cannot start without (priority below 10).</summary>
    public readonly bool required;

    /// <summary>True once the bundle is in place and the callback was called.</summary>
    public bool finished { get; private set; }

    public uint Priority => info.item.priority;

    public string BundleName => info.item.bundle;

    /// <summary>Estimated kilobytes to fetch.</summary>
    public uint Size => info.estimatedSize;

    /// <summary>The whole route as a per-frame routine.</summary>
    public IEnumerator ReqWWW(DownloadBehaviour behaviour)
    {
        var name = BundleName;
        if (string.IsNullOrEmpty(name))
        {
            Logger.LogWarning("WWWFileUrl is null");
            yield break;
        }
        // A run stopped after replacing the bundle but before its manifest line was written left
        // the very file asked for: take it as it is instead of fetching it again.
        if (!string.IsNullOrEmpty(info.item.hash) && info.currentHash != info.item.hash && File.Exists(DownloadServices.Current.LocalPath(name)))
        {
            var hash = info.item.hash;
            var check = new WorkerJob(() => IsInPlace(name, hash));
            yield return check;
            if (check.Success && !cancelled)
            {
                Logger.Log("Already in place: " + name);
                Finish();
                yield break;
            }
        }
        var type = info.type;
        if (type == DownloadInfo.Type.Decompress)
        {
            yield return RunInpack(name, _ => Finish(), info.item.hash);
            if (finished)
            {
                Logger.Log("Cache in streamingassets: " + name);
                yield break;
            }
            type = DownloadInfo.Type.Download;
        }
        if (type == DownloadInfo.Type.DecompressThenPatch)
        {
            var unpacked = false;
            yield return RunInpack(name, _ => unpacked = true, info.inpackHash);
            if (unpacked && !cancelled)
            {
                info.currentHash = info.inpackHash;
                info.type = type = DownloadInfo.Type.Patch;
            }
            else
            {
                type = DownloadInfo.Type.Download;
            }
        }
        if (type == DownloadInfo.Type.Patch)
        {
            yield return PatchRoute(name);
            if (finished || cancelled)
            {
                yield break;
            }
        }
        yield return DownloadRoute(behaviour, name);
    }

    /// <summary>
    /// Unpacks the packaged copy of <paramref name="bundle"/> into the storage folder and calls
    /// <paramref name="callback"/> with its name on success; with <paramref name="expectedHash"/>
    /// the unpacked file must have that content hash. Failures are logged and do not call back.
    /// </summary>
    public static IEnumerator RunInpack(string bundle, Callback<string>? callback, string? expectedHash = null)
    {
        var address = DownloadServices.Current.InpackUrl(bundle);
        var source = Application.ResolvePackageAddress(address);
        if (source == null || !File.Exists(source))
        {
            var error = "file not found: " + address;
            LogSink.Write(LogLevel.Info, "Fail load file:" + error);
            LogSink.Write(LogLevel.Error, error);
            yield break;
        }
        var decode = new DecodeCoroutine(source, DownloadServices.Current.LocalPath(bundle), expectedHash);
        yield return decode;
        if (decode.Success)
        {
            callback?.Invoke(bundle);
        }
        else
        {
            Logger.LogError("Failed to run inpack: " + bundle);
        }
    }

    /// <summary>Waits until the device reaches the internet, showing "connect_not_reachable" every 11 seconds.</summary>
    public static IEnumerator CheckNetworkReachable()
    {
        notReachableCount = 0;
        while (DownloadServices.Current.Reachability() == NetworkReachability.NotReachable)
        {
            if (notReachableCount == 0)
            {
                DownloadServices.Current.ShowToast(DownloadServices.Current.GetString("connect_not_reachable"));
            }
            notReachableCount++;
            if (notReachableCount > 10)
            {
                notReachableCount = 0;
            }
            yield return new WaitForSeconds(1f);
        }
    }

    /// <summary>Stops a running transfer and keeps the callback from being called.</summary>
    internal void Cancel()
    {
        cancelled = true;
        timer?.Cancel();
    }

    private IEnumerator PatchRoute(string name)
    {
        Logger.Log("Start patch:" + name);
        var url = string.Empty;
        for (var attempt = 0; attempt < PatchAttempts; attempt++)
        {
            if (attempt >= 2)
            {
                yield return new WaitForSeconds(2f);
            }
            yield return CheckNetworkReachable();
            if (attempt >= 2)
            {
                DownloadServices.Current.ChangeCdnPath();
            }
            url = DownloadServices.Current.CdnUrl() + PatchFolder + info.currentHash;
            yield return Patch(url, name);
            if (finished || cancelled)
            {
                yield break;
            }
        }
        Logger.LogWarning("Failed to patch:" + url);
        // No later attempt overwrites what the failed ones left; the whole download does not need it.
        if (Manifests.BundleName.IsSafe(info.currentHash))
        {
            BundleFiles.TryDelete(DownloadServices.Current.LocalPath(info.currentHash));
        }
        BundleFiles.TryDelete(DownloadServices.Current.LocalPath(name + BundleFiles.PatchedSuffix));
    }

    private IEnumerator DownloadRoute(DownloadBehaviour behaviour, string name)
    {
        var retries = behaviour.RetryCount;
        var r = 0;
        while (true)
        {
            if (r >= 2)
            {
                // The player's retry cuts the back-off short.
                var until = Time.timeAsDouble + (1 << Math.Min(3, r - 1));
                while (Time.timeAsDouble < until && behaviour.RetryCount == retries)
                {
                    yield return null;
                }
            }
            if (behaviour.RetryCount != retries)
            {
                retries = behaviour.RetryCount;
                r = 0;
            }
            yield return CheckNetworkReachable();
            if (r >= 2)
            {
                DownloadServices.Current.ChangeCdnPath();
            }
            var url = DownloadServices.Current.CdnUrl() + name;
            yield return Download(url, name);
            if (finished || cancelled)
            {
                yield break;
            }
            if (required && r >= AskAfterAttempt)
            {
                behaviour.ReportFailure(name);
            }
            else
            {
                Logger.Log("Download:" + url + " Retry :" + (r + 1));
            }
            if (r == DownloadAttempts - 1)
            {
                if (!required)
                {
                    Logger.LogError("Download abandoned: " + name);
                    yield break;
                }
                // A required bundle is never dropped: wait for the player's retry.
                behaviour.ReportFailure(name);
                while (behaviour.RetryCount == retries)
                {
                    yield return null;
                }
            }
            if (behaviour.RetryCount != retries)
            {
                retries = behaviour.RetryCount;
                r = 0;
                continue;
            }
            r++;
        }
    }

    /// <summary>
    /// One timed fetch of a route into <paramref name="path"/>; afterwards <see cref="fetched"/> says
    /// whether the file arrived. An error is handed to <paramref name="logError"/> (url, error) in the
    /// route's own words; a cancelled task logs nothing.
    /// </summary>
    private IEnumerator Fetch(string url, string path, float timeout, Action<string, string> logError)
    {
        fetched = false;
        timer = new WebClientTimer(url, path, timeout) { IdleLimit = true };
        yield return timer;
        var error = timer.error;
        timer = null;
        if (cancelled)
        {
            yield break;
        }
        if (error != null)
        {
            logError(url, error);
            yield break;
        }
        fetched = true;
    }

    private IEnumerator Download(string url, string name)
    {
        Logger.Log("Fetch whole: " + name);
        var raw = DownloadServices.Current.LocalPath(name + BundleFiles.RawSuffix);
        yield return Fetch(url, raw, DownloadTimeout, static (u, e) => Logger.LogError("download error: " + u + ":" + e));
        if (!fetched)
        {
            yield break;
        }
        var manifest = string.Equals(name, ManifestNames.SimpleManifestName, StringComparison.Ordinal);
        var target = manifest
            ? DownloadServices.Current.LocalPath(ManifestNames.SimpleManifestName + DecodeCoroutine.TempSuffix)
            : DownloadServices.Current.LocalPath(name);
        // The full manifest has no hash to check and is read whole: its size is capped instead.
        var decode = manifest
            ? new DecodeCoroutine(raw, target, null, ServerManifestField.MaxTextBytes)
            : new DecodeCoroutine(raw, target, info.item.hash);
        yield return decode;
        BundleFiles.TryDelete(raw);
        if (decode.Success && !cancelled)
        {
            Finish();
        }
    }

    private IEnumerator Patch(string url, string bundle)
    {
        if (!Manifests.BundleName.IsSafe(info.currentHash))
        {
            Logger.LogError("patch error: " + url + ":bad base hash");
            yield break;
        }
        var patchPath = DownloadServices.Current.LocalPath(info.currentHash);
        yield return Fetch(url, patchPath, PatchTimeout, static (u, e) => Logger.Log("patch error: " + u + ":" + e));
        if (!fetched)
        {
            yield break;
        }
        var bundlePath = DownloadServices.Current.LocalPath(bundle);
        var patched = bundlePath + BundleFiles.PatchedSuffix;
        var expected = info.item.hash;
        var job = new WorkerJob(() => ApplyPatch(bundlePath, patchPath, patched, expected));
        yield return job;
        if (job.Success && !cancelled)
        {
            Logger.Log("Patched:" + bundle);
            Finish();
        }
    }

    private static bool ApplyPatch(string bundlePath, string patchPath, string patched, string expectedHash)
    {
        try
        {
            FileSteps.Step("write", patched);
            using (var old = new FileStream(bundlePath, FileMode.Open, FileAccess.Read, FileShare.Read))
            using (var output = new FileStream(patched, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                BsPatch.Apply(old, () => new FileStream(patchPath, FileMode.Open, FileAccess.Read, FileShare.Read), output);
            }
            if (string.IsNullOrEmpty(expectedHash))
            {
                Logger.LogWarning("No content hash to check: " + bundlePath);
                FileSteps.Step("replace", bundlePath);
                File.Move(patched, bundlePath, overwrite: true);
            }
            else if (!BundleFiles.VerifyAndReplace(patched, bundlePath, expectedHash))
            {
                return false;
            }
            BundleFiles.TryDelete(patchPath);
            return true;
        }
        catch (MalformedPatchException e)
        {
            Logger.LogException(e);
            BundleFiles.TryDelete(patched);
            return false;
        }
    }

    private static bool IsInPlace(string bundle, string hash)
    {
        var path = DownloadServices.Current.LocalPath(bundle);
        try
        {
            return File.Exists(path) && ContentHash.Matches(path, hash);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private void Finish()
    {
        Logger.Log("Finished: " + BundleName);
        callback?.Invoke(BundleName, Priority);
        finished = true;
    }
}
