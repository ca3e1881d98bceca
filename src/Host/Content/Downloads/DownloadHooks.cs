using Engine.Platform;
using Host.Core.Data;
using Host.Boot;
using Host.Content.Res;
using Host.Core.Logging;
using Host.Script;
using Host.Ui;

namespace Host.Content.Downloads;

/// <summary>
/// What the downloads need from layers above or beside them: localised texts, boxes and toasts,
/// the content-server address and its rotation, reachability, the quit actions, the sign-on's
/// manifest bytes, the language and the image-server addresses. The defaults are the game's own
/// (settings, dialog layer, localisation, Lua manager); tests put stand-ins in their place.
/// Main thread only.
/// </summary>
public static class DownloadHooks
{
    /// <summary>The localised text of a key.</summary>
    public static Func<string, string> GetString { get; set; } = LocalizationManager.GetString;

    /// <summary>Boxes and toasts; when null a box's text is logged as an error and a toast as a line.</summary>
    public static IDownloadDialogs? Dialogs { get; set; } = UiDownloadDialogs.Instance;

    /// <summary>The current content-server address with its platform folder, ending in "/".</summary>
    public static Func<string> CdnUrl { get; set; } = DefaultCdnUrl;

    /// <summary>Moves to the next content server.</summary>
    public static Action ChangeCdnPath { get; set; } = BaseDefine.ChangeCDNPath;

    /// <summary>How the device reaches the internet now.</summary>
    public static Func<NetworkReachability> Reachability { get; set; } = DefaultReachability;

    /// <summary>Asks the player whether to leave the game.</summary>
    public static Action AskQuitGame { get; set; } = Utils.AskQuitGame;

    /// <summary>Ends the game at once.</summary>
    public static Action QuitGame { get; set; } = Lua.QuitGame;

    /// <summary>The storage folder, ending in "/".</summary>
    public static Func<string> StorageFolder { get; set; } = DefaultStorageFolder;

    /// <summary>The in-package address of a packaged file.</summary>
    public static Func<string, string> InpackUrl { get; set; } = DefaultInpackUrl;

    /// <summary>The compressed server manifest of the last sign-on answer, or null.</summary>
    public static Func<byte[]?> ManifestFromSso { get; set; } = DefaultManifest;

    /// <summary>Forgets the sign-on's manifest bytes.</summary>
    public static Action ClearManifestFromSso { get; set; } = DefaultClearManifest;

    /// <summary>The current language number.</summary>
    public static Func<int> GetLanguage { get; set; } = LocalizationManager.GetLanguage;

    /// <summary>Address that a picture's server name is appended to.</summary>
    public static Func<string> DownloadHeaderImageUrl { get; set; } = DefaultDownloadImageUrl;

    /// <summary>Address pictures are posted to.</summary>
    public static Func<string> UploadHeaderImageUrl { get; set; } = DefaultUploadImageUrl;

    /// <summary>Calls a global script function with one argument.</summary>
    public static Action<string, object?> CallScript { get; set; } = DefaultCallScript;

    /// <summary>Puts every hook back to its default (tests, full restarts).</summary>
    public static void Reset()
    {
        GetString = LocalizationManager.GetString;
        Dialogs = UiDownloadDialogs.Instance;
        CdnUrl = DefaultCdnUrl;
        ChangeCdnPath = BaseDefine.ChangeCDNPath;
        Reachability = DefaultReachability;
        AskQuitGame = Utils.AskQuitGame;
        QuitGame = Lua.QuitGame;
        StorageFolder = DefaultStorageFolder;
        InpackUrl = DefaultInpackUrl;
        ManifestFromSso = DefaultManifest;
        ClearManifestFromSso = DefaultClearManifest;
        GetLanguage = LocalizationManager.GetLanguage;
        DownloadHeaderImageUrl = DefaultDownloadImageUrl;
        UploadHeaderImageUrl = DefaultUploadImageUrl;
        CallScript = DefaultCallScript;
    }

    /// <summary>The storage path of a file name.</summary>
    public static string LocalPath(string name) => StorageFolder() + name;

    /// <summary>Shows a box through <see cref="Dialogs"/>, or logs its text when there is none.</summary>
    public static IMessageBoxHandle ShowMessageBox(string text, IReadOnlyList<MessageBoxButton> buttons, bool showContact, int countdown)
    {
        var dialogs = Dialogs;
        if (dialogs == null)
        {
            Logger.LogError("Message box: " + text);
            return ClosedBox.Instance;
        }
        return dialogs.ShowMessageBox(text, buttons, showContact, countdown);
    }

    /// <summary>Shows a toast through <see cref="Dialogs"/>, or logs it when there is none.</summary>
    public static void ShowToast(string text)
    {
        var dialogs = Dialogs;
        if (dialogs == null)
        {
            Logger.Log("Toast: " + text);
            return;
        }
        dialogs.ShowToast(text);
    }

    private static string DefaultCdnUrl() => BaseDefine.SERVER_CDN_URL;

    private static NetworkReachability DefaultReachability() => Application.InternetReachability;

    private static string DefaultStorageFolder() => ResManager.LocalPath;

    private static string DefaultInpackUrl(string name) => ResManager.GetInpackUrl(name);

    private static byte[]? DefaultManifest() => BaseDefine.ManifestFromSSO;

    private static void DefaultClearManifest() => BaseDefine.ManifestFromSSO = null;

    private static string DefaultDownloadImageUrl() => BaseDefine.DownloadHeaderImageURL;

    private static string DefaultUploadImageUrl() => BaseDefine.UploadHeaderImageURL;

    private static void DefaultCallScript(string function, object? argument)
    {
        if (LuaManager.Instance.Inited)
        {
            LuaManager.Instance.CallMyFuntion(function, argument);
        }
        else
        {
            Logger.LogWarning("Scripts not ready for " + function);
        }
    }

    private sealed class ClosedBox : IMessageBoxHandle
    {
        public static readonly ClosedBox Instance = new();

        public bool IsOpen => false;

        public void Close()
        {
        }
    }
}
