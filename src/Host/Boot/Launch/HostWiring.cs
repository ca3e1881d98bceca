/*
 * Fills the hooks through which the interface, download, content and script layers reach the boot
 * state without naming it themselves. Install runs the subsystems' own set-up first, then assigns
 * delegates and objects to their current service holders. Most delegates read BaseDefine or a
 * manager only when called, so values that arrive with sign-on are seen later without wiring
 * again. StartNetwork and AttachLuaRoot are handed over here and run when the content layer calls
 * them.
 */
using System.Diagnostics;
using Engine;
using Engine.Assets;
using Engine.Scenes;
using Host.Boot.Bridge;
using Host.Content.Bundles;
using Host.Content.Downloads;
using Host.Content.Res;
using Host.Core.Logging;
using Host.Net;
using Host.Script;
using Host.Ui;

namespace Host.Boot.Launch;

/// <summary>
/// Connects the subsystems for a real run: the boot object's hand-over, the resource manager's
/// hooks (network, root script), the dialog templates and text tables from the bundles, the
/// script library's assets and the phone bridge. Main thread, once, before
/// the launch scene starts.
/// </summary>
public static class HostWiring
{
    /// <summary>
    /// Guards only the scene-loaded subscription; the rest of Install runs on every call.
    /// </summary>
    private static bool installed;

    /// <summary>When the process started; start-up times are logged against it.</summary>
    public static DateTime ProcessStart { get; set; } = Process.GetCurrentProcess().StartTime.ToUniversalTime();

    /// <summary>Idempotent.</summary>
    public static void Install()
    {
        UiSetup.Install();
        Ui.Text.UILabelHook.PreferredFont = static () => ResManager.Instance?.PreferredFont;
        DownloadSetup.Install();
        Render.RenderSetup.Install();
        Host.Terrain.TerrainSetup.Install();
        Host.Overlays.OverlaysSetup.Install();
        Host.Battle.BattleSetup.Install();
        Host.Services.ServicesSetup.Install();
        DesktopBridge.Install();
        LuaBindings.Register("Boot", GameStartScripts.Bind);
        var ui = UiServices.Current;
        // A missing asset, or one of another type, comes out as null rather than as a cast
        // exception.
        ui.TableSource = static name => (BundleManager.Instance.GetAsset(name, typeof(TextAsset)) as TextAsset)?.text;
        ui.TemplateSource = static name => BundleManager.Instance.GetAsset(name, typeof(GameObject)) as GameObject;
        ui.Support = BootSupportDetails.Instance;
        ui.SupportChat = Host.Services.Social.SocialNetworkConnector.ShowElvaOP;
        Host.Services.PhoneServices.Current.OfflineUrl = BaseDefine.GetOfflineUrl;
        var downloads = DownloadServices.Current;
        // Kept as a lambda so that each call reads the current address; a plain string would
        // freeze the value held at wiring time.
        downloads.CdnUrl = static () => BaseDefine.SERVER_CDN_URL;
        downloads.ChangeCdnPath = BaseDefine.ChangeCDNPath;
        downloads.ManifestFromSso = static () => BaseDefine.ManifestFromSSO;
        downloads.ClearManifestFromSso = static () => BaseDefine.ManifestFromSSO = null;
        downloads.DownloadHeaderImageUrl = static () => BaseDefine.DownloadHeaderImageURL;
        downloads.UploadHeaderImageUrl = static () => BaseDefine.UploadHeaderImageURL;
        GameStart.Services.Content = new ResManagerHandOver();
        // The wrapper takes the present platform as its inner one, so without this test a second
        // Install would wrap a LaunchPlatform in another.
        if (GameStart.Services.Platform is not LaunchPlatform)
        {
            GameStart.Services.Platform = new LaunchPlatform(GameStart.Services.Platform);
        }
        ScriptLibraryServices.Current.Assets = ResScriptAssets.Instance;
        ContentServices.Current.CdnBaseUrl = static () => BaseDefine.SERVER_CDN_URL;
        ContentServices.Current.StartNetwork = StartNetwork;
        ContentServices.Current.AttachLuaRoot = AttachLuaRoot;
        ContentServices.Current.ClearLocalization = LocalizationManager.Clear;
        ContentServices.Current.ClearSounds = static () => Host.Services.Sound.SoundManager.Instance?.ClearLoopsAndStopped();
        // The hook assignments above replace their earlier values and can be repeated, but +=
        // would add a second handler and log each scene twice.
        if (installed)
        {
            return;
        }
        installed = true;
        SceneManager.SceneLoaded += static name => Logger.Log("Scene loaded: " + name);
    }

    /// <summary>Milliseconds since the process started.</summary>
    public static long SinceStart() => (long)(DateTime.UtcNow - ProcessStart).TotalMilliseconds;

    /// <summary>
    /// The game address is read once, here, so it must be set in BaseDefine before the content
    /// layer starts the network.
    /// </summary>
    private static void StartNetwork(GameObject network)
    {
        var pump = network.AddComponent<NetworkProcessor>();
        pump.SetServerURL(BaseDefine.SERVER_GAME_URL);
        Logger.Log("Network started for " + BaseDefine.SERVER_GAME_URL);
        pump.Script = network.AddComponent<LuaNetworkScript>();
    }

    /// <summary>
    /// The key selects the Lua script for the new component; the logged time counts from
    /// ProcessStart.
    /// </summary>
    private static void AttachLuaRoot(GameObject root, string key)
    {
        var script = root.AddComponent<LuaBehaviour>();
        script.ChangeLuaScript(key);
        Logger.Log("Root script " + key + " attached after " + SinceStart() + " ms");
    }
}
