using System.Globalization;
using System.Text;
using Engine.Platform;
using Host.Boot.Security;
using Host.Core.Logging;

namespace Host.Boot;

/// <summary>
/// Process-wide addresses and identities of the client: sign-on addresses and their rotation, the
/// content-server list and its rotation, the game-server address, service addresses, user, server
/// and device ids, the auth key and the role group. Set up on first use. Main thread only.
/// </summary>
public static class BaseDefine
{
    public const string DeviceIdFileName = "dvid.bin";
    public const string AuthKeyFileName = "uvid.bin";
    public const string PlayerIconsFolder = "playericons";
    public const string DeviceIdKey = "DeviceId";
    public const string AuthKeyKey = "AuthKey";
    public const string SSOIndexKey = "SSOIndex";
    public const string RoleKey = "Role";
    public const string FeedUrlKey = "FeedUrl";

    /// <summary>Phone-side class that answers device questions.</summary>
    public const string DeviceUtilsClass = "com.pellorin.device.DeviceUtils";

    private const string ChannelName = "vesk_google";
    private const string AuthKeyPurpose = "authkey";

    private static State? state;
    private static IKeyProvider? keyProvider;

    /// <summary>Where the key sealing the auth-key record comes from; by default this installation's key folder.</summary>
    public static IKeyProvider KeyProvider
    {
        get => keyProvider ??= FileKeyProvider.CreateDefault();
        set => keyProvider = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static string UploadHeaderImageURL { get; set; } = string.Empty;

    public static string DownloadHeaderImageURL { get; set; } = string.Empty;

    public static string OfflineNotifyUrl { get; set; } = string.Empty;

    public static string FeedUrl { get; set; } = string.Empty;

    /// <summary>The user id of the last sign-on answer or account change.</summary>
    public static long UserId { get; private set; }

    public static int ServerId { get; set; }

    /// <summary>The server manifest as the last sign-on answer carried it (compressed bytes), or null.</summary>
    public static byte[]? ManifestFromSSO { get; set; }

    /// <summary>The current sign-on base address; a stale stored index is clamped into the list and kept.</summary>
    public static string SERVER_SSO_URL
    {
        get
        {
            var s = S;
            s.SsoIndex = Math.Clamp(s.SsoIndex, 0, s.SsoUrls.Length - 1);
            return s.SsoUrls[s.SsoIndex];
        }
    }

    /// <summary>The current content-server address with the platform folder; empty while no list is set.</summary>
    public static string SERVER_CDN_URL
    {
        get
        {
            var s = S;
            return s.CdnUrls.Length == 0 ? string.Empty : s.CdnUrls[s.CdnIndex] + s.PlatformFolder;
        }
    }

    /// <summary>True once a sign-on answer has set a non-empty content-server list.</summary>
    public static bool HasCDNPath => S.CdnUrls.Length > 0;

    /// <summary>The game-server address as host:port.</summary>
    public static string SERVER_GAME_URL
    {
        get => S.GameServerAddress;
        set => S.GameServerAddress = value ?? string.Empty;
    }

    /// <summary>"ios/", "android/" or "webplayer/".</summary>
    public static string PLATFROM_FOLDER => S.PlatformFolder;

    /// <summary>Index of the current sign-on address.</summary>
    public static int SSOIndex => S.SsoIndex;

    /// <summary>Moves to the next sign-on address, wrapping at the end.</summary>
    public static void ChangeSSOPath()
    {
        var s = S;
        s.SsoIndex = s.SsoIndex + 1 >= s.SsoUrls.Length || s.SsoIndex < 0 ? 0 : s.SsoIndex + 1;
    }

    /// <summary>Persists the index of the sign-on address that answered; failures are swallowed.</summary>
    public static void SaveCurrentSSOIndex()
    {
        try
        {
            Logger.Log("save index " + S.SsoIndex.ToString(CultureInfo.InvariantCulture));
            Settings.SetInt(SSOIndexKey, S.SsoIndex);
            Settings.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Logger.LogWarning("SSO index not saved: " + e.Message);
        }
    }

    /// <summary>Replaces the content-server list with the ";"-separated <paramref name="list"/> (empty parts dropped); null is ignored.</summary>
    public static void SetCDNPath(string? list)
    {
        if (list == null)
        {
            return;
        }
        S.CdnUrls = list.Split(';', StringSplitOptions.RemoveEmptyEntries);
        S.CdnIndex = 0;
    }

    /// <summary>Moves to the next content server, wrapping; nothing while no list is set.</summary>
    public static void ChangeCDNPath()
    {
        var s = S;
        if (s.CdnUrls.Length > 0)
        {
            s.CdnIndex = (s.CdnIndex + 1) % s.CdnUrls.Length;
        }
    }

    /// <summary>0 on iOS, 1 on Android, 2 elsewhere.</summary>
    public static int GetServerPlatformType() => Application.Platform switch
    {
        RuntimePlatform.IPhonePlayer => 0,
        RuntimePlatform.Android => 1,
        _ => 2,
    };

    /// <summary>The offline-notice address for the current user, or empty text without a notice address or user.</summary>
    public static string GetOfflineUrl() =>
        string.IsNullOrEmpty(OfflineNotifyUrl) || UserId < 1
            ? string.Empty
            : string.Format(CultureInfo.InvariantCulture, "{0}/getNoticeMsg?uid={1}", OfflineNotifyUrl, UserId);

    /// <summary>
    /// The device id: cached, else "dvid.bin", else the setting "DeviceId", else the phone's device
    /// bridge, else a new GUID. Only a bridge or new id is written back (file and setting).
    /// </summary>
    public static string GetDeviceId()
    {
        var s = S;
        if (s.DeviceId.Length > 0)
        {
            return s.DeviceId;
        }
        var file = StoragePath(DeviceIdFileName);
        if (File.Exists(file))
        {
            var fromFile = LoadFromFile(file);
            if (fromFile.Length > 0)
            {
                Logger.Log("Read DID " + fromFile);
                return s.DeviceId = fromFile;
            }
        }
        var fromSetting = Settings.GetString(DeviceIdKey);
        if (fromSetting.Length > 0)
        {
            return s.DeviceId = fromSetting;
        }
        var id = AskDevice<string>("GetDeviceID");
        if (string.IsNullOrEmpty(id))
        {
            id = Guid.NewGuid().ToString("D");
            Logger.Log("Create DID " + id);
        }
        s.DeviceId = id;
        SaveToFile(file, id);
        Settings.SetString(DeviceIdKey, id);
        Settings.Save();
        return id;
    }

    /// <summary>The auth key of the stored record (setting first, then "uvid.bin"); empty when none or unreadable.</summary>
    public static string GetAuthKey()
    {
        _ = S;
        var key = FirstPart(OpenRecord(Settings.GetString(AuthKeyKey), "setting"));
        if (key.Length == 0)
        {
            var file = StoragePath(AuthKeyFileName);
            if (File.Exists(file))
            {
                key = FirstPart(OpenRecord(LoadFromFile(file), "file"));
            }
        }
        return key;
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
        _ = S;
        UserId = userId;
        var record = authKey + ";" + userId.ToString(CultureInfo.InvariantCulture);
        string sealedRecord;
        try
        {
            sealedRecord = Box().Seal(record);
        }
        catch (KeyStoreException e)
        {
            // Better no stored credential than one in clear; the next sign-on asks again.
            Logger.LogError("Auth key not stored: " + e.Message);
            return;
        }
        SaveToFile(StoragePath(AuthKeyFileName), sealedRecord);
        Settings.SetString(AuthKeyKey, sealedRecord);
        Settings.Save();
    }

    /// <summary><see cref="UserId"/> in decimal.</summary>
    public static string GetUserId() => UserId.ToString(CultureInfo.InvariantCulture);

    /// <summary>Stores the support-page address of the last answer; nothing for an empty one.</summary>
    public static void SaveFeedUrl(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return;
        }
        FeedUrl = url;
        Settings.SetString(FeedUrlKey, url);
        Settings.Save();
    }

    /// <summary>The stored support-page address, else the built-in one.</summary>
    public static string GetFeedUrl() => Settings.GetString(FeedUrlKey, S.DefaultFeedUrl);

    /// <summary>The phone's country code; "US" when the bridge fails or says nothing.</summary>
    public static string GetCountry()
    {
        var country = AskDevice<string>("GetCountry");
        return string.IsNullOrEmpty(country) ? "US" : country;
    }

    /// <summary>The distribution channel.</summary>
    public static string GetChannelName() => ChannelName;

    /// <summary>The role group drawn on this launch ("1" or "2"), or null when it was drawn before.</summary>
    public static string? GetRoleIndex() => S.RoleText;

    /// <summary>The whole file as text, or empty text on any error (logged).</summary>
    public static string LoadFromFile(string path)
    {
        try
        {
            return File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Logger.LogError("Read " + Path.GetFileName(path) + " failed: " + e.Message);
            return string.Empty;
        }
    }

    /// <summary>Replaces the file with the text (UTF-8, no byte-order mark) atomically; failures are logged.</summary>
    public static void SaveToFile(string path, string text)
    {
        if (!AtomicFile.TryWriteText(path, text ?? string.Empty))
        {
            Logger.LogError("Write " + Path.GetFileName(path) + " failed");
        }
    }

    /// <summary>Runs the set-up again on next use (after the storage folder or settings moved).</summary>
    internal static void Reset(Func<double>? random = null)
    {
        state = null;
        RandomSource = random ?? Random.Shared.NextDouble;
        UserId = 0;
        ServerId = 0;
        UploadHeaderImageURL = DownloadHeaderImageURL = OfflineNotifyUrl = FeedUrl = string.Empty;
        ManifestFromSSO = null;
    }

    internal static Func<double> RandomSource { get; private set; } = Random.Shared.NextDouble;

    private static State S => state ??= SetUp();

    private static string StoragePath(string name) => Path.Combine(Application.StorageFolder, name);

    private static SecretBox Box() => new(KeyProvider, AuthKeyPurpose);

    private static string FirstPart(string record)
    {
        var semi = record.IndexOf(';');
        return semi < 0 ? record : record[..semi];
    }

    private static string OpenRecord(string text, string where)
    {
        if (text.Length == 0)
        {
            return text;
        }
        if (!SecretBox.IsSealed(text))
        {
            // A record from an earlier install; set-up re-seals it.
            return text;
        }
        if (Box().TryOpen(text, out var plain))
        {
            return plain;
        }
        Logger.LogError("Auth key record in the " + where + " cannot be opened");
        return string.Empty;
    }

    private static T? AskDevice<T>(string method)
    {
        try
        {
            return PhoneBridge.CallStatic<T>(DeviceUtilsClass, method);
        }
        catch (PhoneBridgeException e)
        {
            Logger.LogWarning("Device bridge " + method + " failed: " + e.Message);
            return default;
        }
    }

    private static State SetUp()
    {
        var s = new State
        {
            SsoUrls = BootSettings.SsoUrls(),
            GameServerAddress = BootSettings.Get(BootSettings.GameServerKey, BootSettings.DefaultGameServer),
            DefaultFeedUrl = BootSettings.Get(BootSettings.FeedUrlKey, BootSettings.DefaultFeedUrl),
            PlatformFolder = Application.Platform switch
            {
                RuntimePlatform.IPhonePlayer => "ios/",
                RuntimePlatform.Android => "android/",
                _ => "webplayer/",
            },
        };
        try
        {
            Directory.CreateDirectory(StoragePath(PlayerIconsFolder));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The icon cache copes without its folder.
        }
        s.SsoIndex = Settings.GetInt(SSOIndexKey, 0);
        var role = Settings.GetInt(RoleKey, 0);
        if (role == 0)
        {
            role = RandomSource() < 0.5 ? 1 : 2;
            Settings.SetInt(RoleKey, role);
            Settings.Save();
            s.RoleText = role.ToString(CultureInfo.InvariantCulture);
        }
        state = s;
        ResealPlainRecords();
        return s;
    }

    // Earlier installs kept the credential in clear; seal it in place on first sight.
    private static void ResealPlainRecords()
    {
        var setting = Settings.GetString(AuthKeyKey);
        var file = StoragePath(AuthKeyFileName);
        var fileText = File.Exists(file) ? LoadFromFile(file) : string.Empty;
        var plainSetting = setting.Length > 0 && !SecretBox.IsSealed(setting);
        var plainFile = fileText.Length > 0 && !SecretBox.IsSealed(fileText);
        if (!plainSetting && !plainFile)
        {
            return;
        }
        try
        {
            var box = Box();
            if (plainSetting)
            {
                Settings.SetString(AuthKeyKey, box.Seal(setting));
            }
            if (plainFile)
            {
                SaveToFile(file, box.Seal(fileText));
            }
            Settings.Save();
            Logger.Log("Auth key record sealed");
        }
        catch (KeyStoreException e)
        {
            Logger.LogError("Auth key record left as it was: " + e.Message);
        }
    }

    private sealed class State
    {
        public string[] SsoUrls = [];
        public int SsoIndex;
        public string[] CdnUrls = [];
        public int CdnIndex;
        public string GameServerAddress = string.Empty;
        public string PlatformFolder = "webplayer/";
        public string? RoleText;
        public string DeviceId = string.Empty;
        public string DefaultFeedUrl = string.Empty;
    }
}
