using Engine.Assets;
using Host.Script;

namespace Host.Content.Downloads;

/// <summary>Start-up wiring of the downloads: the component types scene templates name, the scripts' picture calls and their view of the resource manager.</summary>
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
        LuaBindings.Register("Downloads", BindDownloads);
        LuaBindings.Register("Res", BindRes);
    }

    /// <summary>The scripts' picture calls and their one HTTP request.</summary>
    internal static void BindDownloads(LuaBinder b)
    {
        b.AddStaticClass(typeof(ImageSyncTask));
        b.AddStaticClass(typeof(MyHttpWebResponseScripts), "MyHttpWebResponse");
    }

    /// <summary>
    /// Scripts load their scenes and ask about bundles through the resource manager's script-visible
    /// members, and cut picture lists into animation runs.
    /// </summary>
    internal static void BindRes(LuaBinder b)
    {
        b.AddStaticClass(typeof(Res.ResManagerScripts), "ResManager");
        b.AddStaticClass(typeof(Images.ImageResGroup));
    }
}
