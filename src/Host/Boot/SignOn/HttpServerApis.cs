using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Platform;

namespace Host.Boot.SignOn;

/// <summary>Request addresses of the sign-on service.</summary>
public static partial class HttpServerApis
{
    /// <summary>
    /// The sign-on request address: the current sign-on base, "ssoGetServerList", then "au_k", "v",
    /// "ch", "dev_id", "dev_id2", "rl_in" (only on the launch that drew the role group), "bd_t" and,
    /// with <paramref name="useIPv6"/>, "ipv6" = "1". Main thread.
    /// </summary>
    public static string SSOGetServerList(string authKey, string version, string channel, bool useIPv6)
    {
        var builder = new HttpRequestBuilder(BaseDefine.SERVER_SSO_URL, HttpProtocol.ssoGetServerList);
        builder.AddURlParam(HttpProtocol.AuthKey, authKey);
        builder.AddURlParam(HttpProtocol.ClientVersion, version);
        builder.AddURlParam(HttpProtocol.ChannelName, channel);
        builder.AddURlParam(HttpProtocol.DeviceID, BaseDefine.GetDeviceId());
        builder.AddURlParam(HttpProtocol.DeviceID2, SystemInfo.DeviceUniqueIdentifier);
        builder.AddURlParam(HttpProtocol.RoleIndex, BaseDefine.GetRoleIndex());
        builder.AddURlParam(HttpProtocol.BundleType, BaseDefine.GetServerPlatformType().ToString(CultureInfo.InvariantCulture));
        if (useIPv6)
        {
            builder.AddURlParam(HttpProtocol.IPV6, "1");
        }
        return builder.GetWholeUrl();
    }

    /// <summary>The address with the value of "au_k" replaced by "***", for log lines.</summary>
    public static string MaskAuthKey(string url) => url == null ? string.Empty : AuthKeyValue().Replace(url, "${1}***");

    [GeneratedRegex("([?&]au_k=)[^&#]*", RegexOptions.CultureInvariant)]
    private static partial Regex AuthKeyValue();
}
