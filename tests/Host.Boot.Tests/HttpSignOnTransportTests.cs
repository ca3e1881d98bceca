/*
 * Sends sign-on requests from HttpSignOnTransport to a local SignOnServer and checks that failures
 * come back in the reply's Error. The constructor stores the server's host in the settings, Url()
 * builds the request from them, and server.Mode chooses how the server answers. xUnit makes a new
 * instance for each test, so the recorded requests and the mode are not shared between tests.
 */
using DevServer.SignOn;
using Engine.Platform;
using Host.Boot.SignOn;

namespace Host.Boot.Tests;

public sealed class HttpSignOnTransportTests : IDisposable
{
    private readonly BootFixture f = new();
    /// <summary>
    /// 3 MiB of zeros grow to 4 MiB as Base64 (four characters for every three bytes), which makes
    /// the answer large.
    /// </summary>
    private readonly SignOnServer server = new(new SignOnOptions { ManifestData = new byte[3 * 1024 * 1024] });

    public HttpSignOnTransportTests()
    {
        // Field initialisers have already run, so the server's host is known here.
        Settings.SetString(BootSettings.SsoHostsKey, server.Host);
        BaseDefine.Reset();
    }

    public void Dispose()
    {
        server.Dispose();
        f.Dispose();
    }

    private static string Url() => HttpServerApis.SSOGetServerList(BaseDefine.GetAuthKey(), GameConfig.Version, BaseDefine.GetChannelName(), false);

    [Fact]
    public async Task The_real_request_reaches_the_service_and_a_large_answer_decodes()
    {
        var reply = await new HttpSignOnTransport().Get(Url(), TimeSpan.FromSeconds(20));
        Assert.False(reply.Failed, reply.Error);
        var answer = GameStart.JsonObject.Parse(reply.Text);
        Assert.True(answer.succ);
        Assert.Equal(3 * 1024 * 1024, Convert.FromBase64String(answer.mf_d!).Length);

        // Single also proves that the transport did not send the request twice.
        var seen = Assert.Single(server.Requests);
        Assert.Equal(BaseDefine.GetDeviceId(), seen["dev_id"]);
        Assert.Equal(SystemInfo.DeviceUniqueIdentifier, seen["dev_id2"]);
        Assert.Equal("2", seen["bd_t"]);
        Assert.Equal(BaseDefine.GetRoleIndex(), seen["rl_in"]);
    }

    [Fact]
    public async Task A_hanging_service_times_out()
    {
        server.Mode = SignOnMode.Hang;
        var reply = await new HttpSignOnTransport().Get(Url(), TimeSpan.FromMilliseconds(300));
        Assert.Equal("timeout", reply.Error);
    }

    [Fact]
    public async Task Garbage_arrives_as_text_that_does_not_decode()
    {
        server.Mode = SignOnMode.Garbage;
        var reply = await new HttpSignOnTransport().Get(Url(), TimeSpan.FromSeconds(20));
        Assert.False(reply.Failed);
        // The transport passes on whatever text it received; only parsing rejects it.
        Assert.Throws<FormatException>(() => GameStart.JsonObject.Parse(reply.Text));
    }

    [Fact]
    public async Task Oversized_answers_missing_pages_and_refused_connections_fail()
    {
        Assert.Equal("answer too large", (await new HttpSignOnTransport(maxAnswerBytes: 1024).Get(Url(), TimeSpan.FromSeconds(20))).Error);
        Assert.Equal("HTTP 404", (await new HttpSignOnTransport().Get(server.BaseUrl + "nothing", TimeSpan.FromSeconds(20))).Error);

        int closedPort;
        using (var probe = new SignOnServer())
        {
            // The port is read while the probe holds it; leaving the block disposes the probe, so
            // the request below finds no listener there.
            closedPort = probe.Port;
        }
        var refused = await new HttpSignOnTransport().Get($"http://127.0.0.1:{closedPort}/api2/ssoGetServerList?au_k=secret", TimeSpan.FromSeconds(20));
        Assert.True(refused.Failed);
        // The error must not repeat the query, because that carries the key.
        Assert.DoesNotContain("secret", refused.Error, StringComparison.Ordinal);
    }
}
