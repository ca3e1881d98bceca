/*
 * Runs the boot object against a local SignOnServer over loopback HTTP, from the first request to
 * either the main scene or a message box. The constructor resets the loop, points the SSO host
 * setting at the server and fills GameStart.Services; only then does a test set the server's mode
 * and add GameStart. RunUntil drives the engine until the expected state shows, after which tests
 * compare BaseDefine, the boxes and the server's recorded requests.
 */
using DevServer.SignOn;
using Engine;
using Engine.Platform;
using Host.Boot.SignOn;

namespace Host.Boot.Tests;

/// <summary>The boot object against the local sign-on server over loopback HTTP.</summary>
public sealed class SignOnLoopbackTests : IDisposable
{
    private readonly BootFixture f = new();
    private readonly SignOnServer server = new(new SignOnOptions { ManifestData = [7, 7, 7], ContentBase = "http://127.0.0.1:9/content/" });
    private readonly FakeLua lua = new();
    private readonly FakeBoxes boxes = new();
    private readonly FakeContent content = new();

    public SignOnLoopbackTests()
    {
        EngineLoop.Reset();
        Application.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        // The server is listed twice, so a switch to the second host still reaches it.
        Settings.SetString(BootSettings.SsoHostsKey, server.Host + ";" + server.Host);
        content.Template = new GameObject("MainTemplate");
        // No Transport is given, so requests travel over real HTTP to the server.
        GameStart.Services = new BootServices
        {
            Lua = lua,
            Content = content,
            MessageBoxes = boxes,
            Platform = new FakePlatform(),
            HostLookup = new FakeLookup(),
        };
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        Application.ReachabilityOverride = null;
        server.Dispose();
        f.Dispose();
    }

    /// <summary>
    /// Scene time moves only by Tick while the HTTP answer needs real time, so each round does
    /// both. The limit of 2000 rounds sleeps for at least 4 seconds in total, after which the
    /// condition is read a last time and a failure shows as false.
    /// </summary>
    private static bool RunUntil(Func<bool> done)
    {
        for (var i = 0; i < 2000 && !done(); i++)
        {
            EngineLoop.Tick(1f / 60f);
            Thread.Sleep(2);
        }
        return done();
    }

    [Fact]
    public void A_good_answer_from_the_service_enters_main()
    {
        var boot = new GameObject("Boot").AddComponent<GameStart>();
        Assert.True(RunUntil(() => boot.State == GameStart.BootState.Entered));
        Assert.NotNull(GameObject.Find(GameStart.MainGOName));
        Assert.Equal([7, 7, 7], BaseDefine.ManifestFromSSO);
        // The content address is the server's ContentBase with "webplayer/" appended.
        Assert.Equal("http://127.0.0.1:9/content/webplayer/", BaseDefine.SERVER_CDN_URL);
        Assert.Equal(server.Options.GameServer, BaseDefine.SERVER_GAME_URL);
        var request = Assert.Single(server.Requests);
        // A first launch has no stored key and sends an empty one; the key from the answer is then
        // both saved and passed to Lua as the first global.
        Assert.Equal("", request["au_k"]);
        Assert.Equal(lua.Globals[0].Value, BaseDefine.GetAuthKey());
        Assert.Contains(lua.Globals, g => g.Key == "FirstCreate");
    }

    [Theory]
    [InlineData(SignOnMode.Garbage)]
    [InlineData(SignOnMode.NoContentUrl)]
    [InlineData(SignOnMode.Hang)]
    public void A_broken_service_costs_three_attempts_then_shows_the_box(SignOnMode mode)
    {
        server.Mode = mode;
        // Keeps the hanging case short: three attempts of 250 ms take about 0.75 seconds, well
        // inside the limit of RunUntil.
        GameStart.RequestTimeout = TimeSpan.FromMilliseconds(250);
        var boot = new GameObject("Boot").AddComponent<GameStart>();
        Assert.True(RunUntil(() => boxes.Shown.Count > 0));
        Assert.Equal("connect_fail", Assert.Single(boxes.Shown).TextKey);
        Assert.Equal(3, server.Requests.Count);
        Assert.Null(GameObject.Find(GameStart.MainGOName));
        Assert.Equal("", BaseDefine.GetAuthKey());
        // The count is back at zero once the box shows, although three requests were made.
        Assert.Equal(0, boot.RetryCount);
    }

    [Fact]
    public void A_closed_service_answers_with_its_countdown()
    {
        server.Mode = SignOnMode.Error;
        server.ErrorCode = HttpProtocol.ErrorServerVelmoClosed;
        server.ErrorTime = 60;
        var boot = new GameObject("Boot").AddComponent<GameStart>();
        Assert.True(RunUntil(() => boxes.Shown.Count > 0));
        var box = Assert.Single(boxes.Shown);
        Assert.Equal("velmo_closed", box.TextKey);
        // The server's ErrorTime of 60 arrives as the countdown of the box.
        Assert.Equal(60, box.CountdownSeconds);
        Assert.Equal(GameStart.BootState.ClosedBox, boot.State);
    }
}
