using Engine.Platform;

namespace Host.Boot;

/// <summary>
/// Service configuration kept in the settings store, each with its built-in default. The desktop
/// defaults point at the local stand-in servers on loopback; a deployment writes its own values.
/// Main thread.
/// </summary>
public static class BootSettings
{
    /// <summary>Scheme of the sign-on addresses ("http" or "https").</summary>
    public const string SsoSchemeKey = "cfg.SsoScheme";

    /// <summary>The sign-on hosts with port, in order, separated by ";".</summary>
    public const string SsoHostsKey = "cfg.SsoHosts";

    /// <summary>Host name resolved to learn whether the sign-on service is reached over IPv6.</summary>
    public const string SsoHostNameKey = "cfg.SsoHostName";

    /// <summary>Game-server address (host:port) used before the first sign-on answer.</summary>
    public const string GameServerKey = "cfg.GameServer";

    /// <summary>Built-in support-page address.</summary>
    public const string FeedUrlKey = "cfg.FeedUrl";

    /// <summary>Push-messaging sender id of the game's account.</summary>
    public const string SenderIdKey = "cfg.SenderId";

    /// <summary>Customer-support chat kit: application key.</summary>
    public const string SupportAppKeyKey = "cfg.SupportAppKey";

    /// <summary>Customer-support chat kit: support account address.</summary>
    public const string SupportDomainKey = "cfg.SupportDomain";

    /// <summary>Customer-support chat kit: Android application id.</summary>
    public const string SupportAppIdAndroidKey = "cfg.SupportAppIdAndroid";

    /// <summary>Customer-support chat kit: iOS application id.</summary>
    public const string SupportAppIdIOSKey = "cfg.SupportAppIdIOS";

    /// <summary>Path of the sign-on service under each host.</summary>
    public const string SsoPath = "/api2/";

    public const string DefaultSsoScheme = "http";
    public const string DefaultSsoHosts = "127.0.0.1:9620;localhost:9620";
    public const string DefaultSsoHostName = "localhost";
    public const string DefaultGameServer = "127.0.0.1:9722";
    public const string DefaultFeedUrl = "http://127.0.0.1:9122/support/mobile/input.do?pl=0&";
    public const string DefaultSenderId = "100000000001";
    public const string DefaultSupportAppKey = "devhost_app_0123456789abcdef0123456789abcdef";
    public const string DefaultSupportDomain = "support@localhost";
    public const string DefaultSupportAppIdAndroid = "devhost_platform_8f2c61a4-5d0e-4b7a-9c3e-1f6a2b7d9e01";
    public const string DefaultSupportAppIdIOS = "devhost_platform_3b9e4d12-7a6f-4c8b-8e2d-5a1c9f0b6e34";

    /// <summary>The sign-on base addresses: scheme "://" host "/api2/" for each configured host.</summary>
    public static string[] SsoUrls()
    {
        var scheme = Settings.GetString(SsoSchemeKey, DefaultSsoScheme);
        if (scheme != "http" && scheme != "https")
        {
            scheme = DefaultSsoScheme;
        }
        var hosts = Settings.GetString(SsoHostsKey, DefaultSsoHosts).Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (hosts.Length == 0)
        {
            hosts = DefaultSsoHosts.Split(';');
        }
        return [.. hosts.Select(h => scheme + "://" + h + SsoPath)];
    }

    /// <summary>The configured value of <paramref name="key"/>, or <paramref name="defaultValue"/> when unset or empty.</summary>
    public static string Get(string key, string defaultValue)
    {
        var value = Settings.GetString(key, defaultValue);
        return string.IsNullOrEmpty(value) ? defaultValue : value;
    }
}
