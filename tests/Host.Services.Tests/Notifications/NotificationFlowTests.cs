/*
 * Checks the notifier component from script to bridge: a push token reaching a Lua function, and
 * an offline notice being armed or cleared as the application pauses, resumes or quits. The
 * constructor supplies an address and the Lua function, so a test that needs other settings
 * changes them before it creates the component. Events and frames are then driven by hand, and the
 * result is read from the script log or from the calls recorded at the desktop bridge.
 */
using Engine;
using Engine.Platform;
using Host.Boot.Bridge;
using Host.Services.Notifications;

namespace Host.Services.Tests.Notifications;

public sealed class NotificationFlowTests : LuaFlow
{
    private const string OfflineUrl = "http://notice/getNoticeMsg?uid=7";

    public NotificationFlowTests()
    {
        PhoneServices.Current.OfflineUrl = static () => OfflineUrl;
        // Logs the argument beside the static DeviceToken, so "token:tok-1,tok-1;" also proves
        // that the property was already set when the script was called.
        Run("function FCMNotificationDeviceToken(t) add('token:' .. t .. ',' .. OfflineNotifier.DeviceToken) end");
    }

    private static List<BridgeCall> NoticeCalls() =>
        [.. DesktopBridge.Calls.Where(c => c.ClassName == NotificationManager.BridgeClass)];

    private static OfflineNotifier Notifier()
    {
        var notifier = new GameObject("Main").AddComponent<OfflineNotifier>();
        Frames(1);
        return notifier;
    }

    [Fact]
    public void ThePushTokenReachesTheScriptsAndDeviceToken()
    {
        PushStandIn.Current.Token = "tok-1";
        Notifier();
        Frames(1);
        Assert.Equal("token:tok-1,tok-1;", Log());

        PushStandIn.Current.Deliver("tok-2");
        Frames(1);
        // Only the second token is expected here, because reading the log also empties it.
        Assert.Equal("token:tok-2,tok-2;", Log());
        Assert.Equal("tok-2", OfflineNotifier.DeviceToken);
    }

    [Fact]
    public void WithoutUsablePushServicesNoTokenComes()
    {
        PushStandIn.Current.ErrorCode = 1;
        Notifier();
        Frames(2);

        Assert.Equal("", Log());
        Assert.Null(OfflineNotifier.DeviceToken);
        // The recorded read of the error code shows that the notifier did ask the services, so the
        // missing token is a refusal and not a skipped step.
        Assert.Contains(DesktopBridge.Calls, c => c.ClassName == OfflineNotifier.ConnectorClass && c.Member == "field:errorcode");
    }

    // P pause, R resume, Q quit; "A" an armed notice, "C" a clear (the first C is the component's own start).
    [Theory]
    [InlineData("P R", "C A C")]
    [InlineData("P P", "C A")]
    [InlineData("P R P", "C A C A")]
    [InlineData("P Q", "C A A")]
    [InlineData("R", "C C")]
    public void ANoticeIsArmedOncePerStayInTheBackgroundAndClearedOnReturn(string events, string expected)
    {
        Notifier();
        foreach (var e in events.Split(' '))
        {
            if (e == "Q")
            {
                EngineLoop.SendApplicationQuit();
            }
            else
            {
                EngineLoop.SendApplicationPause(e == "P");
            }
        }

        var calls = NoticeCalls();
        // A clear is told from an armed notice by its empty argument list. For "P R P" the start
        // gives C, then A, C and A follow; a second P without an R adds nothing, while Q arms
        // again even after a P.
        Assert.Equal(expected, string.Join(' ', calls.Select(c => c.Args.Count == 0 ? "C" : "A")));
        Assert.All(calls.Where(c => c.Args.Count > 0), c =>
            Assert.Equal("{\"id\":0,\"day\":false,\"con\":\"\",\"tm\":0,\"url\":\"" + OfflineUrl + "\"}", c.Args[0]));
    }

    [Theory]
    [InlineData(1, OfflineUrl)]
    [InlineData(0, "")]
    public void NoticesOffOrWithoutAnAddressNeverArm(int gcm, string url)
    {
        Settings.SetInt(NotificationManager.OffKey, gcm);
        PhoneServices.Current.OfflineUrl = () => url;
        Notifier();
        EngineLoop.SendApplicationPause(true);
        EngineLoop.SendApplicationPause(false);
        EngineLoop.SendApplicationQuit();

        Assert.DoesNotContain(NoticeCalls(), c => c.Args.Count > 0);
        // With the setting at 1 the bridge is not called at all. With an empty address the two
        // calls left are the clears at start and on resume.
        Assert.Equal(gcm == 1 ? 0 : 2, NoticeCalls().Count);
    }

    [Fact]
    public void ANoticeRecordCountsWholeSecondsFromNowAndLeavesOutAnEmptyAddress()
    {
        var now = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Local);
        // The clock is pinned so that the result is exact: 90.9 seconds ahead gives "tm":90, cut
        // and not rounded to 91.
        NotificationManager.Now = () => now;

        NotificationManager.Instance.NotificationMessage("Come back", "", now.AddSeconds(90.9), true, 5);

        var call = Assert.Single(NoticeCalls());
        Assert.Equal("{\"id\":5,\"day\":true,\"con\":\"Come back\",\"tm\":90}", call.Args[0]);
    }
}
