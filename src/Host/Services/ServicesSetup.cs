using Engine.Assets;
using Host.Script;
using Host.Services.Notifications;
using Host.Services.Payments;
using Host.Services.Platform;
using Host.Services.Social;
using Host.Services.Sound;
using Host.Services.Tracking;

namespace Host.Services;

/// <summary>Start-up wiring of the phone-side services and sound: component types and the scripts' classes.</summary>
public static class ServicesSetup
{
    private static bool installed;

    /// <summary>Idempotent; call before the Lua state starts.</summary>
    public static void Install()
    {
        if (installed)
        {
            return;
        }
        installed = true;
        TypeRegistry.Register<SoundManager>();
        TypeRegistry.Register<PaymentManager>();
        TypeRegistry.Register<OfflineNotifier>();
        TypeRegistry.Register<ImageSelectProxy>();
        TypeRegistry.Register<GameReplayBehavior>();
        LuaBindings.Register("Services", static b =>
        {
            b.AddStaticClass(typeof(SoundManager));
            b.AddStaticClass(typeof(PaymentManager));
            b.AddStaticClass(typeof(SocialNetworkConnector));
            b.AddStaticClass(typeof(OfflineNotifier));
            b.AddStaticClass(typeof(Tracker));
            b.AddStaticClass(typeof(PlatformUtilies));
        });
    }

    /// <summary>The subsystem's process-wide state.</summary>
    public static void Reset()
    {
        SoundServices.Reset();
        SoundManager.ResetStatics();
        PaymentManager.ResetStatics();
        StoreStandIn.Reset();
        PhoneServices.Reset();
        SocialStandIn.Reset();
        SocialNetworkConnector.ResetStatics();
        PushStandIn.Reset();
        OfflineNotifier.ResetStatics();
        NotificationManager.ResetStatics();
        TrackingStandIn.Reset();
        TalkingDataHelper.Reset();
        UtilityStandIn.Reset();
        PlatformUtilies.ResetStatics();
    }
}
