/*
 * Exercises the real launch platform while GameStart signs on, with fakes for transport, content
 * and Lua and with tracking routed through DesktopBridge. The constructor fills GameStart.Services
 * before a test adds the GameStart component; the test then ticks EngineLoop and feeds the
 * transport an answer by hand. Checks read the boot state, the bridge's recorded calls and the
 * fixture's log. Dispose resets the loop and clears the reachability override, because both are
 * static and outlive the test object.
 */
using Engine;
using Engine.Audio;
using Engine.Platform;
using Host.Boot.Bridge;
using Host.Boot.Launch;
using Host.Boot.SignOn;
using Host.Services.Tracking;

namespace Host.Boot.Tests.Launch;

/// <summary>The real run's platform services under the sign-on, over the desktop bridge.</summary>
public sealed class LaunchPlatformTests : IDisposable
{
    private readonly BootFixture f = new();
    private readonly FakePlatform inner = new();
    private readonly FakeTransport transport = new();
    private readonly FakeContent content = new();

    public LaunchPlatformTests()
    {
        Application.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        Host.Services.ServicesSetup.Install();
        DesktopBridge.Install();
        GameStart.Services = new BootServices
        {
            Lua = new FakeLua(),
            Content = content,
            MessageBoxes = new FakeBoxes(),
            Platform = new LaunchPlatform(inner),
            Transport = transport,
            HostLookup = new FakeLookup(),
        };
        content.Template = new GameObject("MainTemplate");
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        Application.ReachabilityOverride = null;
        f.Dispose();
    }

    private static void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            EngineLoop.Tick(1f / 30f);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TrackingDuringTheSignOnNeverStopsIt(bool bridgeFails)
    {
        TrackingStandIn.Current.Fails = bridgeFails;
        var boot = new GameObject("Boot").AddComponent<GameStart>();
        // The first frame sends the request, so the fake transport has something to answer.
        Frames(1);

        transport.Answer("{\"succ\":true,\"err\":0,\"bd_url\":\"http://c1/\",\"s_url\":\"127.0.0.1:9722\",\"uid\":501,\"au_k\":\"k\",\"mf_d\":\"AAECAwQ=\"}");
        Frames(2);

        Assert.Equal(GameStart.BootState.Entered, boot.State);
        // One address proves that a failing bridge does not make the boot object ask again.
        Assert.Single(transport.Urls);
        var tracked = DesktopBridge.Calls.Where(c => c.ClassName == Tracker.AttributionClass).Select(c => c.Member + ":" + c.Args[0]).ToList();
        Assert.Equal(["sendTrackingWithEvent:GetServerListStart", "sendTrackingWithEvent:GetServerListSuccess", "setCustomUserId:501"], tracked);
        // Failed calls are still recorded, so the list above is the same in both cases. Each of
        // the three writes one log line when the bridge fails: 3 lines, otherwise 0.
        Assert.Equal(bridgeFails ? 3 : 0, f.Log.Count(e => e.Message.StartsWith("Tracking ", StringComparison.Ordinal) && e.Message.Contains(" failed: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheBootMusicSourceIsSwitchedOnAndPlays()
    {
        var go = new GameObject("GameStart");
        // Inactive while the clip and flags are set, so the object wakes with its source already
        // disabled.
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.Clip = new Engine.Assets.AudioClip("boot_music", new byte[64]);
        source.PlayOnAwake = true;
        source.Enabled = false;
        go.SetActive(true);

        GameStart.Services.Platform.EnableBootMusic(go);

        Assert.True(source.IsPlaying);
        // The wrapper must also pass the call on to the platform it wraps.
        Assert.Contains("music", inner.Events);
        Assert.Contains(f.Log, e => e.Message == "Boot music: boot_music");
    }
}
