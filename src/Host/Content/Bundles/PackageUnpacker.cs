using System.Collections;
using Engine;
using Engine.Platform;
using Host.Content.Compression;
using Host.Content.Res;
using Host.Core.Delegates;
using Host.Core.Logging;

namespace Host.Content.Bundles;

/// <summary>
/// Unpacks one packaged bundle (LZMA-alone in the package folder) into the storage folder on a
/// worker thread. The routine runs on the main thread and only polls the worker's flag.
/// </summary>
public static class PackageUnpacker
{
    /// <summary>
    /// Decodes the package copy of <paramref name="bundle"/> into the storage folder and calls
    /// <paramref name="callback"/> with the name on success. A missing package file or a failed
    /// decode is logged and ends without calling back; the stored file is never left half-written.
    /// </summary>
    public static IEnumerator RunInpack(string bundle, Callback<string> callback)
    {
        var source = Application.ResolvePackageAddress(ResManager.GetInpackUrl(bundle));
        if (source == null || !File.Exists(source))
        {
            Logger.LogError("Fail load file:" + ResManager.GetInpackUrl(bundle));
            yield break;
        }
        var target = ResManager.GetLocalPath(bundle);
        var done = 0;
        var ok = false;
        WorkerPool.Run(() =>
        {
            try
            {
                LzmaAlone.DecodeFile(source, target);
                ok = true;
            }
            catch (Exception e) when (e is LzmaException or IOException or UnauthorizedAccessException)
            {
                Logger.LogError("Error in decoding:" + e.Message + "  " + source);
            }
            finally
            {
                Volatile.Write(ref done, 1);
            }
        });
        yield return new WaitUntil(() => Volatile.Read(ref done) != 0);
        if (ok)
        {
            callback(bundle);
        }
        else
        {
            Logger.LogError("Failed to run inpack: " + bundle);
        }
    }
}
