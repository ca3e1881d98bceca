using Engine.Platform;
using Host.Core.Data;
using Host.Content.Res;
using Host.Core.Logging;
using Host.Script;
using Host.Ui;

namespace Host.Content.Downloads;

/// <summary>
/// What the downloads need from layers above or beside them: localised texts, boxes and toasts,
/// the content-server address and its rotation, reachability, the quit actions, the sign-on's
/// manifest bytes, the language and the image-server addresses. What lies in the layers below
/// (dialog layer, localisation, Lua manager, storage folder) is the game's own by default; what the
/// sign-on owns (server addresses, the manifest) starts unwired, logs what it was asked and answers
/// nothing, until <c>HostWiring</c> fills it. Tests put stand-ins in their place. Main thread only.
/// </summary>
public sealed class DownloadServices
{
    /// <summary>The services in use; a fresh set after <see cref="Reset"/>.</summary>
    public static DownloadServices Current { get; set; } = new();

    /// <summary>The localised text of a key.</summary>
    public Func<string, string> GetString { get; set; } = LocalizationManager.GetString;

    /// <summary>Boxes and toasts; when null a box's text is logged as an error and a toast as a line.</summary>
    public IDialogs? Dialogs { get; set; } = UiDialogs.Instance;

    /// <summary>The current content-server address with its platform folder, ending in "/".</summary>
    public Func<string> CdnUrl { get; set; } = DefaultCdnUrl;

    /// <summary>Moves to the next content server.</summary>
    public Action ChangeCdnPath { get; set; } = static () => Unwired("ChangeCdnPath");

    /// <summary>How the device reaches the internet now.</summary>
    public Func<NetworkReachability> Reachability { get; set; } = DefaultReachability;

    /// <summary>Asks the player whether to leave the game.</summary>
    public Action AskQuitGame { get; set; } = Utils.AskQuitGame;

    /// <summary>Ends the game at once.</summary>
    public Action QuitGame { get; set; } = Lua.QuitGame;

    /// <summary>The storage folder, ending in "/".</summary>
    public Func<string> StorageFolder { get; set; } = DefaultStorageFolder;

    /// <summary>The in-package address of a packaged file.</summary>
    public Func<string, string> InpackUrl { get; set; } = DefaultInpackUrl;

    /// <summary>The compressed server manifest of the last sign-on answer, or null.</summary>
    public Func<byte[]?> ManifestFromSso { get; set; } = DefaultManifest;

    /// <summary>Forgets the sign-on's manifest bytes.</summary>
    public Action ClearManifestFromSso { get; set; } = DefaultClearManifest;

    /// <summary>The current language number.</summary>
    public Func<int> GetLanguage { get; set; } = LocalizationManager.GetLanguage;

    /// <summary>Address that a picture's server name is appended to.</summary>
    public Func<string> DownloadHeaderImageUrl { get; set; } = DefaultDownloadImageUrl;

    /// <summary>Address pictures are posted to.</summary>
    public Func<string> UploadHeaderImageUrl { get; set; } = DefaultUploadImageUrl;

    /// <summary>Calls a global script function with one argument.</summary>
    public Action<string, object?> CallScript { get; set; } = DefaultCallScript;

    /// <summary>Puts every member back to its default (tests, full restarts).</summary>
    public static void Reset() => Current = new DownloadServices();

    /// <summary>The storage path of a file name.</summary>
    public string LocalPath(string name) => StorageFolder() + name;

    /// <summary>Shows a box through <see cref="Dialogs"/>, or logs its text when there is none.</summary>
    public IDialogHandle ShowMessageBox(DialogSpec box)
    {
        var dialogs = Dialogs;
        if (dialogs == null)
        {
            Logger.LogError("Message box: " + box.Text);
            return ClosedBox.Instance;
        }
        return dialogs.ShowMessageBox(box);
    }

    /// <summary>A button captioned with <paramref name="captionKey"/> looked up through <see cref="GetString"/>; a click does not close its box.</summary>
    public DialogButton KeyedButton(string captionKey, Action click) => new(captionKey, GetString(captionKey), Closes: false, click);

    /// <summary>Shows a toast through <see cref="Dialogs"/>, or logs it when there is none.</summary>
    public void ShowToast(string text)
    {
        var dialogs = Dialogs;
        if (dialogs == null)
        {
            Logger.Log("Toast: " + text);
            return;
        }
        dialogs.ShowToast(text);
    }

    private static string DefaultCdnUrl() => Unwired("CdnUrl", string.Empty);

    private static NetworkReachability DefaultReachability() => Application.InternetReachability;

    private static string DefaultStorageFolder() => ResManager.LocalPath;

    private static string DefaultInpackUrl(string name) => ResManager.GetInpackUrl(name);

    private static byte[]? DefaultManifest() => Unwired<byte[]?>("ManifestFromSso", null);

    private static void DefaultClearManifest() => Unwired("ClearManifestFromSso");

    private static string DefaultDownloadImageUrl() => Unwired("DownloadHeaderImageUrl", string.Empty);

    private static string DefaultUploadImageUrl() => Unwired("UploadHeaderImageUrl", string.Empty);

    private static void Unwired(string member) => Logger.LogWarning("Download services not wired: " + member);

    private static T Unwired<T>(string member, T answer)
    {
        Unwired(member);
        return answer;
    }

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

    private sealed class ClosedBox : IDialogHandle
    {
        public static readonly ClosedBox Instance = new();

        public bool IsOpen => false;

        public void Close()
        {
        }
    }
}
