using System.Globalization;
using Engine.Platform;
using Host.Boot.Identity;
using Host.Boot.Security;
using Host.Boot.SignOn;
using Host.Core.Data;

namespace Host.Boot;

/// <summary>
/// Process-wide addresses and identities of the client under the names the sign-on and the scripts'
/// start-up globals use: sign-on addresses and their rotation, the content-server list and its
/// rotation, the game-server address, service addresses, user, server and device ids, the auth key
/// and the role group. A facade: the addresses live in <see cref="ServiceAddresses"/>, the device in
/// <see cref="DeviceIdentity"/>, the credential in <see cref="AuthKeyStore"/>, file reads and writes in
/// <see cref="TextFile"/>. Set up on first use. Main thread only.
/// </summary>
public static class BaseDefine
{
    public const string DeviceIdFileName = DeviceIdentity.DeviceIdFileName;
    public const string AuthKeyFileName = AuthKeyStore.FileName;
    public const string PlayerIconsFolder = "playericons";
    public const string DeviceIdKey = DeviceIdentity.DeviceIdKey;
    public const string AuthKeyKey = AuthKeyStore.SettingKey;
    public const string SSOIndexKey = ServiceAddresses.SsoIndexKey;
    public const string RoleKey = DeviceIdentity.RoleKey;
    public const string FeedUrlKey = ServiceAddresses.FeedUrlKey;

    /// <summary>Phone-side class that answers device questions.</summary>
    public const string DeviceUtilsClass = DeviceIdentity.DeviceUtilsClass;

    private static readonly AuthKeyStore authKeys = new();
    private static ServiceAddresses addresses = new();
    private static DeviceIdentity device = new();
    private static bool setUp;

    /// <summary>Where the key sealing the auth-key record comes from; by default this installation's key folder.</summary>
    public static IKeyProvider KeyProvider
    {
        get => authKeys.KeyProvider;
        set => authKeys.KeyProvider = value;
    }

    public static string UploadHeaderImageURL { get => addresses.UploadHeaderImageUrl; set => addresses.UploadHeaderImageUrl = value; }

    public static string DownloadHeaderImageURL { get => addresses.DownloadHeaderImageUrl; set => addresses.DownloadHeaderImageUrl = value; }

    public static string OfflineNotifyUrl { get => addresses.OfflineNotifyUrl; set => addresses.OfflineNotifyUrl = value; }

    public static string FeedUrl { get => addresses.FeedUrl; set => addresses.FeedUrl = value; }

    /// <summary>The user id of the last sign-on answer or account change.</summary>
    public static long UserId { get; private set; }

    public static int ServerId { get; set; }

    /// <summary>The server manifest as the last sign-on answer carried it (compressed bytes), or null.</summary>
    public static byte[]? ManifestFromSSO { get; set; }

    /// <summary>The current sign-on base address; a stale stored index is clamped into the list and kept.</summary>
    public static string SERVER_SSO_URL => Addresses.SsoUrl;

    /// <summary>The current content-server address with the platform folder; empty while no list is set.</summary>
    public static string SERVER_CDN_URL => Addresses.CdnUrl;

    /// <summary>True once a sign-on answer has set a non-empty content-server list.</summary>
    public static bool HasCDNPath => Addresses.HasCdnList;

    /// <summary>The game-server address as host:port.</summary>
    public static string SERVER_GAME_URL
    {
        get => Addresses.GameServerAddress;
        set => Addresses.GameServerAddress = value ?? string.Empty;
    }

    /// <summary>"ios/", "android/" or "webplayer/".</summary>
    public static string PLATFROM_FOLDER => Addresses.PlatformFolder;

    /// <summary>Index of the current sign-on address.</summary>
    public static int SSOIndex => Addresses.SsoIndex;

    internal static Func<double> RandomSource { get; private set; } = Random.Shared.NextDouble;

    private static ServiceAddresses Addresses
    {
        get
        {
            EnsureSetUp();
            return addresses;
        }
    }

    private static DeviceIdentity Device
    {
        get
        {
            EnsureSetUp();
            return device;
        }
    }

    /// <summary>Moves to the next sign-on address, wrapping at the end.</summary>
    public static void ChangeSSOPath() => Addresses.ChangeSso();

    /// <summary>Persists the index of the sign-on address that answered; failures are swallowed.</summary>
    public static void SaveCurrentSSOIndex() => Addresses.SaveSsoIndex();

    /// <summary>Replaces the content-server list with the ";"-separated <paramref name="list"/> (empty parts dropped); null is ignored.</summary>
    public static void SetCDNPath(string? list)
    {
        if (list != null)
        {
            Addresses.SetCdnList(list);
        }
    }

    /// <summary>Moves to the next content server, wrapping; nothing while no list is set.</summary>
    public static void ChangeCDNPath() => Addresses.ChangeCdn();

    /// <summary>0 on iOS, 1 on Android, 2 elsewhere.</summary>
    public static int GetServerPlatformType() => DeviceIdentity.ServerPlatformType();

    /// <summary>The offline-notice address for the current user, or empty text without a notice address or user.</summary>
    public static string GetOfflineUrl() => addresses.OfflineUrl(UserId);

    /// <summary>
    /// The device id: cached, else "dvid.bin", else the setting "DeviceId", else the phone's device
    /// bridge, else a new GUID. Only a bridge or new id is written back (file and setting).
    /// </summary>
    public static string GetDeviceId() => Device.GetDeviceId();

    /// <summary>The auth key of the stored record (setting first, then "uvid.bin"); empty when none or unreadable.</summary>
    public static string GetAuthKey()
    {
        EnsureSetUp();
        return authKeys.Read();
    }

    /// <summary>
    /// Stores the account: nothing for an empty key; otherwise <see cref="UserId"/> is set and the
    /// record key ";" id, sealed, replaces "uvid.bin" and the setting "AuthKey"; the store is saved.
    /// </summary>
    public static void SaveAuthKey(string? authKey, long userId)
    {
        if (string.IsNullOrEmpty(authKey))
        {
            return;
        }
        EnsureSetUp();
        UserId = userId;
        authKeys.Save(authKey, userId);
    }

    /// <summary><see cref="UserId"/> in decimal.</summary>
    public static string GetUserId() => UserId.ToString(CultureInfo.InvariantCulture);

    /// <summary>Stores the support-page address of the last answer; nothing for an empty one.</summary>
    public static void SaveFeedUrl(string? url) => addresses.SaveFeedUrl(url);

    /// <summary>The stored support-page address, else the built-in one.</summary>
    public static string GetFeedUrl() => Addresses.StoredFeedUrl;

    /// <summary>The phone's country code; "US" when the bridge fails or says nothing.</summary>
    public static string GetCountry() => DeviceIdentity.Country();

    /// <summary>The distribution channel.</summary>
    public static string GetChannelName() => DeviceIdentity.ChannelName;

    /// <summary>The role group drawn on this launch ("1" or "2"), or null when it was drawn before.</summary>
    public static string? GetRoleIndex() => Device.RoleText;

    /// <summary>The whole file as text, or empty text on any error (logged).</summary>
    public static string LoadFromFile(string path) => TextFile.Read(path);

    /// <summary>Replaces the file with the text (UTF-8, no byte-order mark) atomically; failures are logged.</summary>
    public static void SaveToFile(string path, string text) => TextFile.Write(path, text);

    /// <summary>Runs the set-up again on next use (after the storage folder or settings moved).</summary>
    internal static void Reset(Func<double>? random = null)
    {
        setUp = false;
        addresses = new ServiceAddresses();
        device = new DeviceIdentity();
        RandomSource = random ?? Random.Shared.NextDouble;
        UserId = 0;
        ServerId = 0;
        ManifestFromSSO = null;
    }

    private static void EnsureSetUp()
    {
        if (setUp)
        {
            return;
        }
        addresses.Load();
        try
        {
            Directory.CreateDirectory(Path.Combine(Application.StorageFolder, PlayerIconsFolder));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The icon cache copes without its folder.
        }
        addresses.LoadSsoIndex();
        device.DrawRole(RandomSource);
        setUp = true;
        authKeys.ResealPlainRecords();
    }
}
