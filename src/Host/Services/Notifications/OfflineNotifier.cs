using Engine;
using Engine.Platform;
using Host.Core.Logging;
using Host.Script;

namespace Host.Services.Notifications;

/// <summary>
/// Hands the push token to the scripts and arms the offline notice when the game goes to the
/// background (once per stay) or quits, clearing it on every return. Main thread.
/// </summary>
public sealed class OfflineNotifier : Behaviour
{
    public const string ConnectorClass = "com.pellorin.googleplatform.GoogleConnector";
    public const string TokenFunction = "FCMNotificationDeviceToken";

    private static IPushKit? pushKit;
    private bool armed;
    private bool subscribed;


    /// <summary>The push token last received; null until then.</summary>
    public static string? DeviceToken { get; set; }

    /// <summary>The push messaging kit; the desktop stand-in unless a test sets another.</summary>
    internal static IPushKit PushKit
    {
        get => pushKit ?? PushStandIn.Current;
        set => pushKit = value;
    }

    internal static void ResetStatics()
    {
        DeviceToken = null;
        pushKit = null;
    }

    /// <summary>A push token from the kit.</summary>
    public void OnTokenReceived(string token)
    {
        DeviceToken = token;
        LuaManager.Instance.CallMyFuntion(TokenFunction, token);
    }

    /// <summary>A push message while the game runs.</summary>
    public void OnMessageReceived(string sender) => Logger.Log("Received a new message from: " + sender);

    protected override void Awake()
    {
        armed = false;
        NotificationManager.Instance.CleanNotification();
    }

    protected override void Start()
    {
        int code;
        try
        {
            code = PhoneBridge.GetStatic<int>(ConnectorClass, "errorcode");
        }
        catch (PhoneBridgeException e)
        {
            Logger.LogWarning("Push messaging not available: " + e.Message);
            return;
        }
        if (code != 0 || subscribed)
        {
            return;
        }
        subscribed = true;
        PushKit.Subscribe(this);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            Logger.Log("OfflineNotifier: paused");
            if (!armed)
            {
                ScheduleOfflineNotification();
                armed = true;
            }
        }
        else
        {
            Logger.Log("OfflineNotifier: resumed");
            NotificationManager.Instance.CleanNotification();
            armed = false;
        }
    }

    protected override void OnApplicationQuit() => ScheduleOfflineNotification();

    protected override void OnDestroy() => PushKit.Unsubscribe(this);

    private static void ScheduleOfflineNotification()
    {
        var url = PhoneServices.Current.OfflineUrl();
        if (!string.IsNullOrEmpty(url))
        {
            NotificationManager.Instance.NotificationMessage(string.Empty, url, NotificationManager.Now(), false, 0);
        }
    }
}
