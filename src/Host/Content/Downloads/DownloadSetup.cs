using Engine.Assets;
using Host.Script;

namespace Host.Content.Downloads;

/// <summary>Start-up wiring of the downloads: the component types scene templates name, and the scripts' picture calls.</summary>
public static class DownloadSetup
{
    private static bool installed;

    /// <summary>Idempotent; call before the Lua state starts.</summary>
    public static void Install()
    {
        if (installed)
        {
            return;
        }
        installed = true;
        foreach (var t in new[] { typeof(DownloadBehaviour), typeof(DownloadOpenningBundles), typeof(MyDownloadingUI), typeof(ImageDownloader) })
        {
            TypeRegistry.Register(t);
        }
        LuaBindings.Register("Downloads", b => b.AddStaticClass(typeof(ImageSyncTask)));
    }
}
