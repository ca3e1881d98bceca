/*
 * Supplies the wire names for the sign-on exchange; HttpServerApis.SSOGetServerList joins one as
 * the path after the base address and others as query keys, which HttpRequestBuilder writes as
 * they stand, percent-encoding only the values.
 */
namespace Host.Boot.SignOn;

/// <summary>Keys, paths and error codes of the sign-on exchange.</summary>
public static class HttpProtocol
{
    /// <summary>
    /// Appended directly to the base address with no separator added, so the base has to end with
    /// "/".
    /// </summary>
    public const string ssoGetServerList = "ssoGetServerList";
    /// <summary>
    /// MaskAuthKey's pattern spells this key out as a literal, so the two must change together or
    /// log lines would show the credential.
    /// </summary>
    public const string AuthKey = "au_k";
    public const string ManifestMD5 = "md5";
    public const string ClientVersion = "v";
    public const string BundleType = "bd_t";
    public const string ChannelName = "ch";
    public const string DeviceID = "dev_id";
    public const string DeviceID2 = "dev_id2";
    public const string RoleIndex = "rl_in";
    public const string UserId = "uid";
    public const string GameServerUrl = "s_url";
    public const string OfflineServerUrl = "s_h_url";
    public const string ResourceCDNUrl = "bd_url";
    public const string ManifestData = "mf_d";
    public const string UploadIcon = "up_icon";
    public const string DownloadIcon = "down_icon";
    public const string extraData = "ext0";
    public const string success = "succ";
    public const string error = "err";
    public const string errorTime = "err_t";
    public const string IOS_IDFA = "idfa";
    public const string IPV6 = "ipv6";
    public const string clientDownloadUrl = "c_d_url";

    /// <summary>The sign-on service is closed.</summary>
    public const int ErrorServerClosed = 214;

    /// <summary>The partner platform is closed.</summary>
    public const int ErrorServerVelmoClosed = 215;

    /// <summary>The client must be updated.</summary>
    public const int ErrorMustUpgrade = 203;
}
