using Engine;
using Host.Boot.Bridge;
using Host.Services.Tracking;

namespace Host.Services.Tests.Tracking;

public sealed class TrackingTests : LuaFlow
{
    [Theory]
    [InlineData("Tracker.PostAppsFlyerData('level_up', 'level', '12')", Tracker.AttributionClass, "sendTrackingWithEvent", "level_up|level|12")]
    [InlineData("Tracker.PostAdwroksEventConversion('c1', 'buy', '0.99', 1)", Tracker.AdConversionClass, "sendEventConversion", "c1|buy|0.99|1")]
    [InlineData("Tracker.PostAdworkdsRemarketConversion('c2', 'x')", Tracker.AdConversionClass, "sendRemarketConversion", "c2|x")]
    public void ScriptEventsReachTheirBridgeInOrder(string call, string className, string method, string args)
    {
        Run(call);

        // Assert.Single also fails on a repeated send, so one script call must give exactly one
        // bridge call for this class.
        var sent = Assert.Single(DesktopBridge.Calls, c => c.ClassName == className);
        Assert.Equal(method, sent.Member);
        Assert.Equal(args, string.Join('|', sent.Args));
    }

    [Fact]
    public void TheEntriesOfTheSilentServicesSendNothing()
    {
        Run("""
            Tracker.PostAppsFlyerData2('a', 'b', 'c')
            Tracker.PostGAEvent('a', 'b', 'c', 1)
            Tracker.PostGAScreen('s')
            Tracker.TalkingDataLogin('7')
            Tracker.TalkingDataCustEvent(0)
            Tracker.TalkingDataCustEvent(11)
            """);

        // After events 0 and 11 the last custom event still reads 0, so 11 was not kept; 10 is
        // then accepted, which puts the upper bound between them.
        Assert.Empty(DesktopBridge.Calls);
        Assert.Equal(0, TalkingDataHelper.LastCustomEvent);
        Run("Tracker.TalkingDataCustEvent(10)");
        Assert.Equal(10, TalkingDataHelper.LastCustomEvent);
    }

    [Fact]
    public void TheSecondAttributionKitsObjectIsMadeOnce()
    {
        Run("Tracker.TrakingIORegister('7') Tracker.TrakingIOLogin('7') Tracker.TrakingIOPayStart('o', 1, 'USD', 'card')");

        // Three calls go through the kit, yet one live root object with one TrackingKit must
        // remain; destroyed objects are filtered out by IsAlive.
        var tracking = Assert.Single(SceneManager.RootObjects, o => o.Name == Tracker.TrackingObject && EngineObject.IsAlive(o));
        Assert.Single(tracking.GetComponents<TrackingKit>());
    }

    // A script's call into a broken bridge is the script's error, and the frame goes on.
    [Fact]
    public void AFailingBridgeIsAScriptError()
    {
        TrackingStandIn.Current.Fails = true;

        // pcall turns the bridge failure into a false first result, which the script logs as
        // "false;". The frame run afterwards shows that the loop survives it.
        Run("ok, err = pcall(function() Tracker.PostAppsFlyerData('e', 'e', '') end) add(tostring(ok))");

        Assert.Equal("false;", Log());
        Frames(1);
    }
}
