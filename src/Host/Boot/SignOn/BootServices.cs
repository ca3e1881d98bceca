using Engine;
using Engine.Platform;
using Host.Core.Logging;
using Host.Ui;

namespace Host.Boot.SignOn;

/// <summary>
/// The collaborators of the boot object. The Lua manager, message boxes, transport and host lookup
/// are the real ones by default; the executable wires the resource manager's hand-over before the
/// login scene loads (until then that default logs what it was asked). Main thread.
/// </summary>
public sealed class BootServices
{
    public ILuaStartup Lua { get; set; } = new LuaManagerStartup();

    public IContentHandOver Content { get; set; } = new UnwiredContent();

    public IDialogs MessageBoxes { get; set; } = UiDialogs.Instance;

    public IBootPlatform Platform { get; set; } = new DesktopPlatform();

    public ISignOnTransport Transport { get; set; } = new HttpSignOnTransport();

    public IHostLookup HostLookup { get; set; } = new DnsHostLookup();

    private sealed class UnwiredContent : IContentHandOver
    {
        public bool ResManagerExists => false;

        public void DownloadBundles() => Logger.LogWarning("Resource manager not wired: DownloadBundles");

        public void DestroyDontDestroyGo() => Logger.LogWarning("Resource manager not wired: DestroyDontDestroyGo");

        public GameObject? GetMainTemplate()
        {
            Logger.LogWarning("Bundle manager not wired: Main.prefab");
            return null;
        }
    }

    private sealed class DesktopPlatform : IBootPlatform
    {
        public void SetLoadingCameraEnabled(bool enabled)
        {
        }

        public void EnableBootMusic(GameObject bootObject)
        {
        }

        public void ClearSound()
        {
        }

        public void InitSupportChat(string appKey, string domain, string appId) => Logger.Log("Support chat set up for " + domain);

        public void Track(string eventName) => Logger.Log("Track " + eventName);

        public void SetTrackingUserId(string userId)
        {
        }

        public void StopBroadcast()
        {
        }

        public void DestroyPayments()
        {
        }

        public void DestroySocial()
        {
        }

        public void DestroyGuides()
        {
        }

        public void OpenUrl(string url) => Application.OpenUrl(url);

        public void QuitGame()
        {
            Application.Quit();
            EngineLoop.Quit();
        }
    }
}
