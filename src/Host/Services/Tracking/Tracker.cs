using Engine;
using Host.Core.Data;
using Host.Core.Logging;

namespace Host.Services.Tracking;

/// <summary>
/// The one facade for marketing and analytics events. Only the install-attribution and the
/// ad-conversion services send anything (static calls on their phone-side bridges); a failing
/// bridge call reaches the caller. The other services' entries accept their arguments and drop them.
/// The host-only entries (the user id, two analytics events, the kit's start) are not for scripts.
/// </summary>
public static class Tracker
{
    public const string AttributionClass = "com.pellorin.GoogleBridge";
    public const string AdConversionClass = "com.pellorin.googleplatform.GoogleAdWordsTracker";
    public const string TrackingObject = "Tracking";

    /// <exception cref="Engine.Platform.PhoneBridgeException">The bridge call failed.</exception>
    public static void PostAppsFlyerData(string eventName, string second, string value)
    {
        Logger.Log("AppFlyer " + eventName + ":" + value);
        Utils.ExecutionAndroidApi(AttributionClass, "sendTrackingWithEvent", eventName, second, value);
    }

    /// <exception cref="Engine.Platform.PhoneBridgeException">The bridge call failed.</exception>
    internal static void SetAppsFlyerUserID(string userId) =>
        Utils.ExecutionAndroidApi(AttributionClass, "setCustomUserId", userId);

    /// <exception cref="Engine.Platform.PhoneBridgeException">The bridge call failed.</exception>
    public static void PostAdwroksEventConversion(string conversionId, string label, string value, int repeatable) =>
        Utils.ExecutionAndroidApi(AdConversionClass, "sendEventConversion", conversionId, label, value, repeatable);

    /// <exception cref="Engine.Platform.PhoneBridgeException">The bridge call failed.</exception>
    public static void PostAdworkdsRemarketConversion(string conversionId, string extra) =>
        Utils.ExecutionAndroidApi(AdConversionClass, "sendRemarketConversion", conversionId, extra);

    public static void PostAppsFlyerData2(string eventName, string second, string value) =>
        Logger.Log("AppFlyer " + eventName + ":" + value);

    // Host-only entries that send nothing: their arguments are accepted and dropped.
#pragma warning disable IDE0060
    internal static void PostGASSOEvent(string category, string action, long value)
    {
    }

    internal static void PostGABundleEvent(string category, string action)
    {
    }
#pragma warning restore IDE0060

    public static void PostGAEvent(string category, string action, string label, long value)
    {
    }

    public static void PostGAScreen(string screen)
    {
    }

    public static void PostGAPayment(string a, string b, double amount)
    {
    }

    public static void PostGAPaymentEx(string a, string b, string c, double amount)
    {
    }

    public static void PostGATiming(string category, long interval, string name)
    {
    }

    public static void PostGASocial(string network, string action, string target)
    {
    }

    public static void TalkingDataRegister(string accountId) => TalkingDataHelper.OnRegister(accountId);

    public static void TalkingDataLogin(string accountId) => TalkingDataHelper.OnLogin(accountId);

    public static void TalkingDataPay(string accountId, string orderId, int amount, string currency, string payType) =>
        TalkingDataHelper.OnPlay(accountId, orderId, amount, currency, payType);

    /// <summary>Custom events 1 to 10; any other number does nothing.</summary>
    public static void TalkingDataCustEvent(int n)
    {
        switch (n)
        {
            case 1: TalkingDataHelper.TalkingData_OnCustEvent1(); break;
            case 2: TalkingDataHelper.TalkingData_OnCustEvent2(); break;
            case 3: TalkingDataHelper.TalkingData_OnCustEvent3(); break;
            case 4: TalkingDataHelper.TalkingData_OnCustEvent4(); break;
            case 5: TalkingDataHelper.TalkingData_OnCustEvent5(); break;
            case 6: TalkingDataHelper.TalkingData_OnCustEvent6(); break;
            case 7: TalkingDataHelper.TalkingData_OnCustEvent7(); break;
            case 8: TalkingDataHelper.TalkingData_OnCustEvent8(); break;
            case 9: TalkingDataHelper.TalkingData_OnCustEvent9(); break;
            case 10: TalkingDataHelper.TalkingData_OnCustEvent10(); break;
        }
    }

#pragma warning disable IDE0060
    internal static void TrakingInit(string appKey, string channel) => EnsureTrackingObject();
#pragma warning restore IDE0060

    public static void TrakingIORegister(string accountId) => EnsureTrackingObject();

    public static void TrakingIOLogin(string accountId) => EnsureTrackingObject();

    public static void TrakingIOPayStart(string orderId, int amount, string currency, string payType) => EnsureTrackingObject();

    public static void TrakingIOPayEnd(string orderId, int amount, string currency, string payType) => EnsureTrackingObject();

    public static void TrakingIOSetEvent(string eventName, Dictionary<string, string>? values) => EnsureTrackingObject();

    // The second attribution kit lives on "Tracking"; found in the scene or made once.
    private static void EnsureTrackingObject()
    {
        var go = GameObject.Find(TrackingObject);
        if (!EngineObject.IsAlive(go))
        {
            go = new GameObject(TrackingObject);
        }
        if (go!.GetComponent<TrackingKit>() == null)
        {
            go.AddComponent<TrackingKit>();
        }
    }
}

/// <summary>The second attribution kit's scene component; it sends nothing in this game.</summary>
public sealed class TrackingKit : Behaviour
{
}
