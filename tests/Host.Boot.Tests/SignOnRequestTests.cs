/*
 * Checks the sign-on address that HttpServerApis builds: its parameters, their order and escaping,
 * the masked form for logs, and the scheme and hosts taken from settings. Each test with stored
 * state opens a BootFixture, whose roleDraw fixes the otherwise random role, and reads the address
 * back through Query.
 */
using Engine.Platform;
using Host.Boot.SignOn;

namespace Host.Boot.Tests;

public class SignOnRequestTests
{
    /// <summary>
    /// Returns a list instead of a dictionary so that order can be checked. Values are unescaped
    /// only after splitting, which keeps an escaped &amp; or = inside its value. Each part must
    /// contain an equals sign.
    /// </summary>
    private static List<KeyValuePair<string, string>> Query(string url)
    {
        var q = new Uri(url).Query.TrimStart('?');
        return [.. q.Split('&').Select(p =>
        {
            var eq = p.IndexOf('=');
            return new KeyValuePair<string, string>(p[..eq], Uri.UnescapeDataString(p[(eq + 1)..]));
        })];
    }

    [Fact]
    public void First_launch_sends_every_parameter_in_order_with_empty_key_and_the_drawn_role()
    {
        using var f = new BootFixture(roleDraw: 0.25);
        var url = HttpServerApis.SSOGetServerList(BaseDefine.GetAuthKey(), GameConfig.Version, BaseDefine.GetChannelName(), false);

        Assert.StartsWith("http://127.0.0.1:9620/api2/ssoGetServerList?", url);
        var q = Query(url);
        Assert.Equal(["au_k", "v", "ch", "dev_id", "dev_id2", "rl_in", "bd_t"], q.Select(p => p.Key));
        Assert.Equal("", q[0].Value);
        Assert.Equal("1.1.37", q[1].Value);
        Assert.Equal("vesk_google", q[2].Value);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", q[3].Value);
        Assert.Equal(SystemInfo.DeviceUniqueIdentifier, q[4].Value);
        // A draw of 0.25 gives role 1; the next test's draw of 0.75 gives role 2.
        Assert.Equal("1", q[5].Value);
        Assert.Equal("2", q[6].Value);
    }

    [Fact]
    public void Later_launches_send_no_role_and_the_stored_key_and_ipv6_comes_last()
    {
        using var f = new BootFixture(roleDraw: 0.75);
        Assert.Equal("2", BaseDefine.GetRoleIndex());
        // The key holds characters with a meaning in a query, so it comes back whole only if it
        // was escaped.
        BaseDefine.SaveAuthKey("k&=+ y", 42);
        var device = BaseDefine.GetDeviceId();
        // The key and device id are stored before the relaunch, so the request after it has to use
        // the saved values.
        f.Relaunch();

        var url = HttpServerApis.SSOGetServerList(BaseDefine.GetAuthKey(), GameConfig.Version, BaseDefine.GetChannelName(), true);
        var q = Query(url);
        // With rl_in left out and ipv6 added there are again seven entries, and ipv6 sits at index
        // 6.
        Assert.Equal(["au_k", "v", "ch", "dev_id", "dev_id2", "bd_t", "ipv6"], q.Select(p => p.Key));
        Assert.Equal("k&=+ y", q[0].Value);
        Assert.Equal(device, q[3].Value);
        Assert.Equal("1", q[6].Value);
    }

    /// <summary>
    /// The value is masked up to the next &amp; or the end, even when it is empty. A longer name
    /// that merely ends in au_k is left alone.
    /// </summary>
    [Theory]
    [InlineData("http://h/api2/ssoGetServerList?au_k=secret&v=1", "http://h/api2/ssoGetServerList?au_k=***&v=1")]
    [InlineData("http://h/p?v=1&au_k=a%26b", "http://h/p?v=1&au_k=***")]
    [InlineData("http://h/p?au_k=&v=1", "http://h/p?au_k=***&v=1")]
    [InlineData("http://h/p?xau_k=1", "http://h/p?xau_k=1")]
    public void The_logged_address_masks_the_auth_key(string url, string masked) =>
        Assert.Equal(masked, HttpServerApis.MaskAuthKey(url));

    [Fact]
    public void Scheme_and_hosts_come_from_settings()
    {
        using var f = new BootFixture();
        Settings.SetString(BootSettings.SsoSchemeKey, "https");
        Settings.SetString(BootSettings.SsoHostsKey, "a.test:443; b.test:8443 ;");
        // Reset makes BaseDefine read the settings again and return to the first host. Spaces
        // around the entries are trimmed.
        BaseDefine.Reset();
        Assert.Equal("https://a.test:443/api2/", BaseDefine.SERVER_SSO_URL);
        BaseDefine.ChangeSSOPath();
        Assert.Equal("https://b.test:8443/api2/", BaseDefine.SERVER_SSO_URL);

        // A scheme other than the web ones falls back to http while the hosts stay as set.
        Settings.SetString(BootSettings.SsoSchemeKey, "file");
        BaseDefine.Reset();
        Assert.StartsWith("http://a.test:443/", BaseDefine.SERVER_SSO_URL);
    }
}
