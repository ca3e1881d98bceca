using System.Globalization;
using Engine.Platform;
using Host.Core.Logging;

namespace Host.Boot.SignOn;

/// <summary>
/// The addresses the client talks to: the sign-on addresses and their rotation, the content-server
/// list and its rotation, the platform folder, the game server, the icon and notice servers and the
/// support page. The lists come from the settings on <see cref="Load"/>; the servers' own addresses
/// are set from the sign-on answer. Main thread only.
/// </summary>
internal sealed class ServiceAddresses
{
    public const string SsoIndexKey = "SSOIndex";
    public const string FeedUrlKey = "FeedUrl";

    private string[] ssoUrls = [];
    private string[] cdnUrls = [];
    private int cdnIndex;
    private string defaultFeedUrl = string.Empty;

    public string UploadHeaderImageUrl { get; set; } = string.Empty;

    public string DownloadHeaderImageUrl { get; set; } = string.Empty;

    public string OfflineNotifyUrl { get; set; } = string.Empty;

    /// <summary>The support-page address of the last answer (not the stored one; see <see cref="StoredFeedUrl"/>).</summary>
    public string FeedUrl { get; set; } = string.Empty;

    public int SsoIndex { get; private set; }

    public string GameServerAddress { get; set; } = string.Empty;

    /// <summary>"ios/", "android/" or "webplayer/".</summary>
    public string PlatformFolder { get; private set; } = "webplayer/";

    /// <summary>The current sign-on base address; a stale stored index is clamped into the list and kept.</summary>
    public string SsoUrl
    {
        get
        {
            SsoIndex = Math.Clamp(SsoIndex, 0, ssoUrls.Length - 1);
            return ssoUrls[SsoIndex];
        }
    }

    /// <summary>The current content-server address with the platform folder; empty while no list is set.</summary>
    public string CdnUrl => cdnUrls.Length == 0 ? string.Empty : cdnUrls[cdnIndex] + PlatformFolder;

    /// <summary>True once a non-empty content-server list is set.</summary>
    public bool HasCdnList => cdnUrls.Length > 0;

    /// <summary>The stored support-page address, else the built-in one.</summary>
    public string StoredFeedUrl => Settings.GetString(FeedUrlKey, defaultFeedUrl);

    /// <summary>Reads the sign-on list, the game-server and support-page defaults and the platform folder from the settings.</summary>
    public void Load()
    {
        ssoUrls = BootSettings.SsoUrls();
        GameServerAddress = BootSettings.Get(BootSettings.GameServerKey, BootSettings.DefaultGameServer);
        defaultFeedUrl = BootSettings.Get(BootSettings.FeedUrlKey, BootSettings.DefaultFeedUrl);
        PlatformFolder = Application.Platform switch
        {
            RuntimePlatform.IPhonePlayer => "ios/",
            RuntimePlatform.Android => "android/",
            _ => "webplayer/",
        };
    }

    /// <summary>Takes the stored index of the sign-on address that last answered.</summary>
    public void LoadSsoIndex() => SsoIndex = Settings.GetInt(SsoIndexKey, 0);

    /// <summary>Moves to the next sign-on address, wrapping at the end.</summary>
    public void ChangeSso() => SsoIndex = SsoIndex + 1 >= ssoUrls.Length || SsoIndex < 0 ? 0 : SsoIndex + 1;

    /// <summary>Persists the index of the sign-on address that answered; failures are swallowed.</summary>
    public void SaveSsoIndex()
    {
        try
        {
            Logger.Log("save index " + SsoIndex.ToString(CultureInfo.InvariantCulture));
            Settings.SetInt(SsoIndexKey, SsoIndex);
            Settings.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Logger.LogWarning("SSO index not saved: " + e.Message);
        }
    }

    /// <summary>Replaces the content-server list with the ";"-separated <paramref name="list"/> (empty parts dropped); null is ignored.</summary>
    public void SetCdnList(string? list)
    {
        if (list == null)
        {
            return;
        }
        cdnUrls = list.Split(';', StringSplitOptions.RemoveEmptyEntries);
        cdnIndex = 0;
    }

    /// <summary>Moves to the next content server, wrapping; nothing while no list is set.</summary>
    public void ChangeCdn()
    {
        if (cdnUrls.Length > 0)
        {
            cdnIndex = (cdnIndex + 1) % cdnUrls.Length;
        }
    }

    /// <summary>Stores the support-page address of the last answer; nothing for an empty one.</summary>
    public void SaveFeedUrl(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return;
        }
        FeedUrl = url;
        Settings.SetString(FeedUrlKey, url);
        Settings.Save();
    }

    /// <summary>The offline-notice address for <paramref name="userId"/>, or empty text without a notice address or user.</summary>
    public string OfflineUrl(long userId) =>
        string.IsNullOrEmpty(OfflineNotifyUrl) || userId < 1
            ? string.Empty
            : string.Format(CultureInfo.InvariantCulture, "{0}/getNoticeMsg?uid={1}", OfflineNotifyUrl, userId);
}
