/*
 * Receives the calls that Tracker forwards for account, payment and numbered custom events. The
 * account and payment methods have empty bodies, while each custom event hook stores its own
 * number in one shared static property, so a caller can check which hook ran last.
 */
namespace Host.Services.Tracking;

/// <summary>The second analytics service's entries, which send nothing in this game.</summary>
public static class TalkingDataHelper
{
    /// <summary>The last custom event hook reached (tests).</summary>
    internal static int LastCustomEvent { get; private set; }

    public static void OnRegister(string accountId)
    {
    }

    public static void OnLogin(string accountId)
    {
    }

    public static void OnPlay(string accountId, string orderId, int amount, string currency, string payType)
    {
    }

    /// <summary>
    /// A later hook overwrites the number: event 3 followed by event 7 leaves 7.
    /// </summary>
    public static void TalkingData_OnCustEvent1() => LastCustomEvent = 1;

    public static void TalkingData_OnCustEvent2() => LastCustomEvent = 2;

    public static void TalkingData_OnCustEvent3() => LastCustomEvent = 3;

    public static void TalkingData_OnCustEvent4() => LastCustomEvent = 4;

    public static void TalkingData_OnCustEvent5() => LastCustomEvent = 5;

    public static void TalkingData_OnCustEvent6() => LastCustomEvent = 6;

    public static void TalkingData_OnCustEvent7() => LastCustomEvent = 7;

    public static void TalkingData_OnCustEvent8() => LastCustomEvent = 8;

    public static void TalkingData_OnCustEvent9() => LastCustomEvent = 9;

    public static void TalkingData_OnCustEvent10() => LastCustomEvent = 10;

    /// <summary>
    /// No hook stores 0, so 0 means none has run since the start or the last reset.
    /// </summary>
    internal static void Reset() => LastCustomEvent = 0;
}
