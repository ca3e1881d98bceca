/*
 * Drives GameStart from boot to main scene with fake services and hand-ticked frames. Boot adds
 * the component and ticks once, which is enough for the host lookup and the first sign-on request.
 * A test then answers or fails that request and ticks two more frames so the reply is handled.
 * Results are read from the boot state, stored settings, dialogs, script globals and platform
 * events. The constructor must install GameStart.Services before a GameStart is created.
 */
using System.Net;
using Engine;
using Engine.Diagnostics;
using Engine.Platform;
using Host.Boot.SignOn;

namespace Host.Boot.Tests;

public sealed class GameStartTests : IDisposable
{
    /// <summary>
    /// Tests compare only the decoded bytes, so its content has no meaning here.
    /// </summary>
    private const string Manifest = "AAECAwQ=";

    private readonly BootFixture f = new(roleDraw: 0.25);
    private readonly FakeLua lua = new();
    private readonly FakeContent content = new();
    private readonly FakeBoxes boxes = new();
    private readonly FakePlatform platform = new();
    private readonly FakeTransport transport = new();
    private readonly FakeLookup lookup = new();

    // The fixture (a field, made first) has reset the engine and set up the sign-on state.
    public GameStartTests()
    {
        // Fixes the network state, so results do not depend on the machine running the tests.
        Application.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        GameStart.Services = new BootServices
        {
            Lua = lua,
            Content = content,
            MessageBoxes = boxes,
            Platform = platform,
            Transport = transport,
            HostLookup = lookup,
        };
        // The main object is made from this template. MainCount looks for GameStart.MainGOName, so
        // the template itself is not counted.
        content.Template = new GameObject("MainTemplate");
    }

    public void Dispose()
    {
        // The engine is reset while the test's storage folder is still in place; the fixture then
        // removes it.
        EngineLoop.Reset();
        Application.ReachabilityOverride = null;
        f.Dispose();
    }

    /// <summary>
    /// The extra text is pasted in as raw JSON before the closing brace, so it must begin with a
    /// comma.
    /// </summary>
    private static string Good(string extra = "", string authKey = "key-1", long uid = 501) =>
        "{\"succ\":true,\"err\":0,\"bd_url\":\"http://c1/;http://c2/\",\"s_url\":\"127.0.0.1:9722\",\"uid\":" + uid
        + ",\"au_k\":\"" + authKey + "\",\"s_h_url\":\"http://notice\",\"up_icon\":\"http://up\",\"down_icon\":\"http://down\""
        + ",\"mf_d\":\"" + Manifest + "\",\"sid\":3,\"feed_url\":\"http://feed/\"" + extra + "}";

    private GameStart Boot(bool videoTest = false)
    {
        var go = new GameObject("Boot");
        var boot = go.AddComponent<GameStart>();
        // Set before the first tick, so that the component's start-up code already sees it.
        boot.IsVideoTest = videoTest;
        Frames(1);
        return boot;
    }

    private static void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            // Advances the engine by a thirtieth of a second. Replies do not run inside the
            // transport's Answer or Fail, so tests need these ticks before checking results.
            EngineLoop.Tick(1f / 30f);
        }
    }

    /// <summary>
    /// Splitting into at most two parts keeps an "=" inside a value. A parameter sent twice makes
    /// ToDictionary throw, so duplicates are caught as well.
    /// </summary>
    private static Dictionary<string, string> Query(string url) =>
        new Uri(url).Query.TrimStart('?').Split('&').Select(p => p.Split('=', 2))
            .ToDictionary(p => p[0], p => Uri.UnescapeDataString(p[1]), StringComparer.Ordinal);

    /// <summary>
    /// Destroyed objects are left out, so this gives the number of main objects still in use.
    /// </summary>
    private int MainCount() => SceneManager.RootObjects.Count(o => o.Name == GameStart.MainGOName && EngineObject.IsAlive(o));

    [Fact]
    public void First_launch_signs_on_stores_the_answer_and_enters_main()
    {
        var boot = Boot(videoTest: true);
        Assert.Equal(1, Settings.GetInt("IsVideoTestOnline"));
        Assert.Equal(SleepTimeout.NeverSleep, Screen.SleepTimeout);
        var url = Assert.Single(transport.Urls);
        var q = Query(url);
        // Nothing is stored on a first launch, so the key is sent empty. The role index goes along
        // because the fixture's draw of 0.25 has just picked role 1.
        Assert.Equal("", q["au_k"]);
        Assert.Equal("1", q["rl_in"]);
        Assert.Equal(BaseDefine.GetDeviceId(), q["dev_id"]);
        Assert.StartsWith(BootSettings.SsoUrls()[0], url);

        // Insert only puts the leading comma in front that Good expects from its extra text.
        transport.Answer(Good("\"crn\":true,\"ext0\":\"xd\"".Insert(0, ",")));
        Frames(2);

        Assert.Equal(GameStart.BootState.Entered, boot.State);
        Assert.Equal(1, MainCount());
        Assert.Equal(0, boot.RetryCount);
        // The default of -1 tells a saved index 0 apart from a setting that was never written.
        Assert.Equal(0, Settings.GetInt(BaseDefine.SSOIndexKey, -1));
        Assert.Equal("http://c1/webplayer/", BaseDefine.SERVER_CDN_URL);
        Assert.Equal("127.0.0.1:9722", BaseDefine.SERVER_GAME_URL);
        Assert.Equal(3, BaseDefine.ServerId);
        Assert.Equal("http://feed/", BaseDefine.GetFeedUrl());
        Assert.Equal("key-1", BaseDefine.GetAuthKey());
        Assert.Equal(501, BaseDefine.UserId);
        Assert.Equal("http://notice", Settings.GetString("NotifyUrl"));
        Assert.Equal("501", Settings.GetString("UserId"));
        Assert.Equal(BootSettings.DefaultSenderId, Settings.GetString("SenderId"));
        Assert.Equal("http://up", BaseDefine.UploadHeaderImageURL);
        // The download address gets a trailing slash when it lacks one; the upload address is kept
        // as sent.
        Assert.Equal("http://down/", BaseDefine.DownloadHeaderImageURL);
        Assert.Equal(Convert.FromBase64String(Manifest), BaseDefine.ManifestFromSSO);

        Assert.Equal(["StartInit", "ClearGlobalValues"], lua.Calls);
        // The order matters to the checks below, which pick globals by position: 3 is DeviceId2, 6
        // is FirstCreate and 7 is SSOExtraData.
        Assert.Equal(
            ["AuthKey", "ChannelName", "DeviceId", "DeviceId2", "Country", "PkgVersion", "FirstCreate", "SSOExtraData", "RELEASE", "AdWorks", "AppsFlyer"],
            lua.Globals.Select(g => g.Key));
        Assert.Equal("key-1", lua.Globals[0].Value);
        Assert.Equal(SystemInfo.DeviceUniqueIdentifier, lua.Globals[3].Value);
        Assert.Equal("US", lua.Globals[4].Value);
        Assert.Equal("FirstCreate", lua.Globals[6].Value);
        Assert.Equal("xd", lua.Globals[7].Value);
        Assert.Contains("track:GetServerListStart", platform.Events);
        Assert.True(platform.Events.IndexOf("track:GetServerListStart") < platform.Events.IndexOf("track:GetServerListSuccess"));
        Assert.Contains("trackUser:501", platform.Events);
        Assert.Contains("chat:" + BootSettings.DefaultSupportAppIdAndroid, platform.Events);
        Assert.Contains("music", platform.Events);
        Assert.Empty(boxes.Shown);
    }

    [Fact]
    public void The_auth_key_never_reaches_the_log()
    {
        // An old key is stored first, so one secret goes out in the request and another comes back
        // in the answer. Both must stay out of the log, where the request shows au_k=***.
        BaseDefine.SaveAuthKey("old-secret", 7);
        Boot();
        transport.Answer(Good(authKey: "new-secret"));
        Frames(2);
        var log = f.AllLogText();
        Assert.Contains("SSO http://127.0.0.1:9620/api2/ssoGetServerList?au_k=***&", log, StringComparison.Ordinal);
        Assert.DoesNotContain("old-secret", log, StringComparison.Ordinal);
        Assert.DoesNotContain("new-secret", log, StringComparison.Ordinal);
        Assert.Equal("new-secret", BaseDefine.GetAuthKey());
    }

    [Fact]
    public void Off_flags_and_missing_members_define_no_globals_and_keep_defaults()
    {
        Boot();
        transport.Answer("{\"succ\":true,\"bd_url\":\"http://c/\",\"s_url\":\"h:1\",\"uid\":1,\"au_k\":\"k\",\"crn\":false,\"down_icon\":\"http://d/\"}");
        Frames(2);
        // A false crn and an absent ext0 define no global at all, not an empty one.
        Assert.DoesNotContain(lua.Globals, g => g.Key is "FirstCreate" or "SSOExtraData");
        // This address already ends in a slash, and a second one must not be added.
        Assert.Equal("http://d/", BaseDefine.DownloadHeaderImageURL);
        Assert.Equal("", BaseDefine.UploadHeaderImageURL);
        Assert.False(Settings.HasKey("NotifyUrl"));
        // A missing manifest is logged but does not stop the player from entering the main scene.
        Assert.Null(BaseDefine.ManifestFromSSO);
        Assert.Contains("Get manifest from SSO failed", f.AllLogText(), StringComparison.Ordinal);
        Assert.Equal(1, MainCount());
    }

    [Theory]
    [InlineData(214, 0, "server_closed", 300)]
    [InlineData(214, 90, "server_closed", 90)]
    [InlineData(215, 60, "velmo_closed", 60)]
    [InlineData(215, -5, "velmo_closed", 300)]
    public void Closed_services_show_a_leave_only_box_with_a_countdown(int err, int errTime, string key, int countdown)
    {
        var boot = Boot();
        transport.Answer($"{{\"succ\":false,\"err\":{err},\"err_t\":{errTime}}}");
        Frames(2);
        var box = Assert.Single(boxes.Shown);
        Assert.Equal(key, box.TextKey);
        // A positive err_t is used as the countdown; zero and negative values give 300 instead.
        Assert.Equal(countdown, box.CountdownSeconds);
        Assert.True(box.ShowContact);
        Assert.Null(box.Second);
        Assert.Equal("leave_game", box.First.CaptionKey);
        box.First.Click();
        Assert.Contains("quit", platform.Events);
        Assert.Equal(GameStart.BootState.ClosedBox, boot.State);
        // A closed service is a final answer, so no other address is tried.
        Assert.Single(transport.Urls);
        Assert.Equal(0, MainCount());
        Assert.Contains("Server SSO Error Code : " + err, f.AllLogText(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_required_update_offers_only_upgrade_and_leave()
    {
        Boot();
        transport.Answer("{\"succ\":false,\"err\":203,\"c_d_url\":\"https://store.test/app\"}");
        Frames(2);
        var box = Assert.Single(boxes.Shown);
        Assert.Equal("upgrade_msg", box.TextKey);
        // The upgrade button leaves the box open, so pressing it does not let the player past the
        // required update.
        Assert.Equal(("upgrade", false), (box.First.CaptionKey, box.First.Closes));
        box.First.Click();
        Assert.Contains("open:https://store.test/app", platform.Events);
        Assert.Equal("leave_game", box.Second!.CaptionKey);
        Assert.False(box.ShowContact);
        Assert.Equal(0, box.CountdownSeconds);
        Assert.Single(transport.Urls);
    }

    [Theory]
    [InlineData("{\"succ\":false,\"err\":203}")]
    [InlineData("{\"succ\":false,\"err\":203,\"c_d_url\":\"\"}")]
    [InlineData("{\"succ\":false,\"err\":999}")]
    [InlineData("<html>bad gateway</html>")]
    [InlineData("")]
    [InlineData("{\"succ\":true,\"s_url\":\"h:1\",\"au_k\":\"k\",\"uid\":1}")]
    [InlineData("{\"succ\":true,\"bd_url\":\";;\",\"au_k\":\"k\",\"uid\":1}")]
    public void Unusable_answers_are_retried_on_the_next_address(string answer)
    {
        // The cases are a required update without an address, an unknown error code, text that is
        // not JSON, and a success that names no content server while none is known yet.
        var boot = Boot();
        transport.Answer(answer);
        Frames(2);
        Assert.Equal(1, boot.RetryCount);
        Assert.Equal(2, transport.Urls.Count);
        Assert.StartsWith(BootSettings.SsoUrls()[1], transport.Urls[1]);
        Assert.Empty(boxes.Shown);
        Assert.Equal(0, MainCount());
        // The last two answers do carry a key, but it must not be stored, because the answer as a
        // whole was not usable.
        Assert.Equal("", BaseDefine.GetAuthKey());
        // Server error codes are retried without the failure event; broken answers post it.
        Assert.Equal(!answer.Contains("\"succ\":false", StringComparison.Ordinal), platform.Events.Contains("track:GetServerListFailed"));
    }

    [Fact]
    public void An_answer_that_fails_late_in_its_handling_counts_as_failed_so_the_box_still_comes()
    {
        var boot = Boot();
        // The answers are good, but setting the tracking user throws while they are handled. Each
        // one has to count as a failed attempt, or the player would be left with neither the main
        // scene nor a retry box.
        platform.TrackingFails = true;
        for (var i = 0; i < 3; i++)
        {
            transport.Answer(Good());
            Frames(2);
        }
        Assert.Equal("connect_fail", Assert.Single(boxes.Shown).TextKey);
        Assert.Equal(GameStart.BootState.FailedBox, boot.State);
        Assert.Equal(0, MainCount());
    }

    [Fact]
    public void An_answer_without_servers_keeps_the_ones_known_from_before()
    {
        // Passing ";;" to SetCDNPath would empty the list, so the answer's handling must keep the
        // known server itself. With one known, the same kind of answer that is retried elsewhere
        // is good enough to enter.
        BaseDefine.SetCDNPath("http://known/");
        var boot = Boot();
        transport.Answer("{\"succ\":true,\"err\":0,\"bd_url\":\";;\",\"s_url\":\"127.0.0.1:9722\",\"uid\":7,\"au_k\":\"k\",\"mf_d\":\"" + Manifest + "\"}");
        Frames(2);
        Assert.Equal(GameStart.BootState.Entered, boot.State);
        Assert.StartsWith("http://known/", BaseDefine.SERVER_CDN_URL);
    }

    [Fact]
    public void Three_failures_show_one_box_and_retry_grants_three_more_attempts()
    {
        var boot = Boot();
        // Three kinds of failure add up to the same count: no reply, an answer without content
        // servers, and an HTTP error.
        transport.Fail();
        Frames(2);
        transport.Answer("{\"succ\":true,\"au_k\":\"k\",\"uid\":1}");
        Frames(2);
        transport.Fail("HTTP 502");
        Frames(2);
        var box = Assert.Single(boxes.Shown);
        Assert.Equal("connect_fail", box.TextKey);
        Assert.True(box.ShowContact);
        // The count returns to zero when the box appears, which is what grants the retry three new
        // attempts.
        Assert.Equal(0, boot.RetryCount);
        Assert.Equal(GameStart.BootState.FailedBox, boot.State);
        Assert.Equal(3, transport.Urls.Count);
        Assert.Contains("Failed connect for 3 times!", f.AllLogText(), StringComparison.Ordinal);

        Assert.Equal(("retry", true), (box.First.CaptionKey, box.First.Closes));
        box.First.Click();
        Frames(1);
        transport.Fail();
        Frames(2);
        transport.Fail();
        Frames(2);
        // Requests four and five have failed by now without a new box. The sixth failure brings
        // the second one.
        Assert.Single(boxes.Shown);
        transport.Fail();
        Frames(2);
        Assert.Equal(2, boxes.Shown.Count);
        Assert.Equal(6, transport.Urls.Count);
        boxes.Shown[1].Second!.Click();
        Assert.Contains("quit", platform.Events);
    }

    [Fact]
    public void Two_failures_then_success_reset_the_count_and_save_the_answering_address()
    {
        var boot = Boot();
        transport.Fail();
        Frames(2);
        Assert.Equal(1, boot.RetryCount);
        transport.Answer(Good());
        Frames(2);
        Assert.Equal(0, boot.RetryCount);
        // The first address failed and the second answered, so index 1 is saved and the next
        // launch starts there.
        Assert.Equal(1, Settings.GetInt(BaseDefine.SSOIndexKey));
        f.Relaunch();
        Assert.Equal(BootSettings.SsoUrls()[1], BaseDefine.SERVER_SSO_URL);
    }

    [Fact]
    public void An_optional_update_is_offered_and_later_enters_main()
    {
        Boot();
        transport.Answer(Good(",\"c_d_url\":\"https://store.test/app\""));
        Frames(2);
        var box = Assert.Single(boxes.Shown);
        Assert.Equal("upgrade_msg", box.TextKey);
        // The update is optional, yet the main scene waits until the player chooses.
        Assert.Equal(0, MainCount());
        box.First.Click();
        Assert.Contains("open:https://store.test/app", platform.Events);
        Assert.Equal(("update_later", true), (box.Second!.CaptionKey, box.Second.Closes));
        box.Second.Click();
        // No tick is needed: the click itself enters the main scene.
        Assert.Equal(1, MainCount());
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not a link")]
    public void Update_links_other_than_web_addresses_are_not_opened(string link)
    {
        Boot();
        transport.Answer("{\"succ\":false,\"err\":203,\"c_d_url\":\"" + link + "\"}");
        Frames(2);
        // The box still appears for such a link. The address is checked when the button is
        // pressed, and a refusal is logged.
        Assert.Single(boxes.Shown).First.Click();
        Assert.DoesNotContain(platform.Events, e => e.StartsWith("open:", StringComparison.Ordinal));
        Assert.Contains("Update link refused", f.AllLogText(), StringComparison.Ordinal);
    }

    [Fact]
    public void An_empty_update_address_offers_nothing()
    {
        Boot();
        // With a successful answer an empty address means there is no update. With error 203 the
        // same empty value makes the answer unusable and leads to a retry.
        transport.Answer(Good(",\"c_d_url\":\"\""));
        Frames(2);
        Assert.Empty(boxes.Shown);
        Assert.Equal(1, MainCount());
    }

    [Fact]
    public void Without_internet_nothing_is_sent_until_retry_finds_it()
    {
        Application.ReachabilityOverride = NetworkReachability.NotReachable;
        Boot();
        var box = Assert.Single(boxes.Shown);
        Assert.Equal("connect_not_reachable", box.TextKey);
        Assert.False(box.ShowContact);
        Assert.Empty(transport.Urls);
        // The network check comes first, so not even the host name is looked up.
        Assert.Equal(0, lookup.Count);

        Application.ReachabilityOverride = NetworkReachability.ReachableViaCarrierDataNetwork;
        // Retry checks the network again and, now that there is one, sends the first request on
        // the next frame.
        box.First.Click();
        Frames(1);
        Assert.Single(transport.Urls);
    }

    [Fact]
    public void An_IPv6_sign_on_host_adds_the_flag_and_a_failed_lookup_still_sends()
    {
        lookup.Addresses = [IPAddress.IPv6Loopback];
        var boot = Boot();
        Assert.True(boot.UseIPv6);
        Assert.EndsWith("&ipv6=1", transport.Urls[0]);

        // Null makes the second lookup fail. The request is sent all the same, and the IPv6 flag
        // keeps the value learned from the first lookup.
        lookup.Addresses = null;
        transport.Fail();
        Frames(2);
        Assert.Equal(2, transport.Urls.Count);
        Assert.True(boot.UseIPv6);
        Assert.Contains("lookup failed", f.AllLogText(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_failed_lookup_on_first_try_sends_without_the_flag()
    {
        // An empty array is a lookup that ends without any address. With nothing learned earlier,
        // the flag stays off and the request goes out without it.
        lookup.Addresses = [];
        var boot = Boot();
        Assert.False(boot.UseIPv6);
        Assert.Contains("&bd_t=2", Assert.Single(transport.Urls), StringComparison.Ordinal);
        Assert.DoesNotContain("ipv6", transport.Urls[0], StringComparison.Ordinal);
    }

    [Fact]
    public void A_living_resource_manager_means_no_sign_on()
    {
        // With the manager alive before boot, the component only sets up sound: MusicOn 0 clears
        // it and starts no music. Neither the sign-on nor the script start runs.
        content.ResManagerExists = true;
        Settings.SetInt("MusicOn", 0);
        Boot();
        Assert.Empty(transport.Urls);
        Assert.Contains("clearSound", platform.Events);
        Assert.DoesNotContain("music", platform.Events);
        Assert.Empty(lua.Calls);
    }

    [Fact]
    public void Errors_from_any_thread_reach_the_first_captured_callback_on_the_main_thread()
    {
        Boot();
        var got = new List<(string Text, bool Main)>();
        GameStart.CaptureError(t => got.Add((t, MainThread.IsMainThread)));
        GameStart.CaptureError(t => got.Add(("second:" + t, true)));
        Assert.Contains("open error", f.AllLogText(), StringComparison.Ordinal);

        var worker = new Thread(() => LogSink.Write(LogLevel.Error, "worker broke"));
        worker.Start();
        // Joining makes sure the error has been written before the checks. It is queued until the
        // next tick, which hands it to the callback on the main thread, while warnings and
        // information are not passed on.
        worker.Join();
        LogSink.Write(LogLevel.Warning, "just a warning");
        LogSink.Write(LogLevel.Info, "just info");
        Assert.Empty(got);
        Frames(1);
        Assert.Equal([("worker broke", true)], got);

        // A restart also drops the captured callback, so the later error does not reach it.
        GameStart.RestartGame();
        LogSink.Write(LogLevel.Error, "after restart");
        Frames(1);
        Assert.Single(got);
    }

    [Fact]
    public void A_callback_that_logs_errors_does_not_feed_itself()
    {
        Boot();
        var calls = 0;
        GameStart.CaptureError(_ =>
        {
            calls++;
            LogSink.Write(LogLevel.Error, "callback complains");
        });
        LogSink.Write(LogLevel.Error, "first");
        // An error logged by the callback must not be queued for it again. If it were, the count
        // would grow with each of these three frames.
        Frames(3);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Restart_ends_services_then_signs_on_again_and_only_restarts_the_download()
    {
        var boot = Boot();
        transport.Answer(Good());
        Frames(2);
        Assert.Equal(1, MainCount());
        // This blocks sign-on at boot, but a restart signs on regardless. It also decides that the
        // next success only starts the download and makes no second main object.
        content.ResManagerExists = true;
        platform.Events.Clear();

        GameStart.RestartGame();
        Assert.Equal(["StopBroadcast", "DestroyPayments", "DestroySocial", "DestroyGuides"], platform.Events);
        Assert.Equal(1, content.RootDestroys);
        // The services end within the call itself, but the script state lives until the next
        // frame, where it is destroyed and then started afresh.
        Assert.DoesNotContain("DestroyLuaState", lua.Calls);
        Frames(1);
        Assert.Equal("DestroyLuaState", lua.Calls[^2]);
        Assert.Equal("StartInit", lua.Calls[^1]);
        Frames(1);
        Assert.Equal(2, transport.Urls.Count);
        Assert.Equal("key-1", Query(transport.Urls[1])["au_k"]);

        // The first address fails, the second answers: the index is not saved this time.
        transport.Fail();
        Frames(2);
        transport.Answer(Good());
        Frames(2);
        Assert.Equal(1, content.Downloads);
        Assert.Equal(1, MainCount());
        // The saved index is still 0 from the first sign-on, although the address at index 1
        // answered this time.
        Assert.Equal(0, Settings.GetInt(BaseDefine.SSOIndexKey, -1));
        Assert.Equal(GameStart.BootState.Entered, boot.State);
    }

    [Fact]
    public void Restart_after_the_login_scene_is_gone_still_signs_on()
    {
        var boot = Boot();
        transport.Answer(Good());
        Frames(2);
        // Restarting must not rely on the component that booted the game. After this frame the
        // object is gone, and the static call still has to sign on.
        EngineObject.Destroy(boot.GameObject);
        Frames(1);
        content.ResManagerExists = true;
        GameStart.RestartGame();
        Frames(2);
        Assert.Equal(2, transport.Urls.Count);
        transport.Answer(Good());
        Frames(2);
        Assert.Equal(1, content.Downloads);
        Assert.Equal(1, MainCount());
    }

    [Fact]
    public void Change_account_sends_the_new_key_next_time()
    {
        // The new key and user id are stored at once, and the next sign-on request reads the key
        // from there.
        GameStart.ChangeAccount("other-key", 88);
        Assert.Equal(88, BaseDefine.UserId);
        Boot();
        Assert.Equal("other-key", Query(transport.Urls[0])["au_k"]);
    }
}
