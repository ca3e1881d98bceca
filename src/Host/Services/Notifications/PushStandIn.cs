using Engine;
using Engine.Platform;

namespace Host.Services.Notifications;

/// <summary>The push messaging kit: delivers the token and messages to a subscribed notifier on the main thread.</summary>
public interface IPushKit
{
    void Subscribe(OfflineNotifier notifier);

    void Unsubscribe(OfflineNotifier notifier);
}

/// <summary>
/// The desktop's push messaging: "errorcode" <see cref="ErrorCode"/> (0: usable) for the connector,
/// and on subscription the token <see cref="Token"/> (by default one made from this machine) on the
/// next frame; an empty token answers nothing. <see cref="Deliver"/> sends another (tests).
/// </summary>
public sealed class PushStandIn : IPushKit
{
    private OfflineNotifier? subscriber;

    public static PushStandIn Current { get; set; } = new();

    public int ErrorCode { get; set; }

    public string Token { get; set; } = "desktop-push-" + SystemInfo.DeviceUniqueIdentifier[..Math.Min(12, SystemInfo.DeviceUniqueIdentifier.Length)];

    public static void Reset() => Current = new PushStandIn();

    public void Subscribe(OfflineNotifier notifier)
    {
        subscriber = notifier;
        if (Token.Length > 0)
        {
            Deliver(Token);
        }
    }

    public void Unsubscribe(OfflineNotifier notifier)
    {
        if (ReferenceEquals(subscriber, notifier))
        {
            subscriber = null;
        }
    }

    /// <summary>A token as the kit would send it, on the next frame.</summary>
    public void Deliver(string token) => MainThread.Post(() =>
    {
        if (EngineObject.IsAlive(subscriber))
        {
            subscriber!.OnTokenReceived(token);
        }
    });
}
