using System.Collections;
using Host.Content.Downloads;
using Host.Core.Delegates;

namespace Host.Content.Bundles;

/// <summary>Unpacks one packaged bundle into the storage folder through the download workers' routine.</summary>
public static class PackageUnpacker
{
    /// <summary>
    /// Decodes the package copy of <paramref name="bundle"/> into the storage folder and calls
    /// <paramref name="callback"/> with the name on success. Failures are logged and do not call back.
    /// </summary>
    public static IEnumerator RunInpack(string bundle, Callback<string> callback) => DownLoadTask.RunInpack(bundle, callback);
}
