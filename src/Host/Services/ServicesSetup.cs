using Engine.Assets;
using Host.Script;
using Host.Services.Payments;
using Host.Services.Sound;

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
        LuaBindings.Register("Services", static b =>
        {
            b.AddStaticClass(typeof(SoundManager));
            b.AddStaticClass(typeof(PaymentManager));
        });
    }

    /// <summary>The subsystem's process-wide state.</summary>
    public static void Reset()
    {
        SoundServices.Reset();
        SoundManager.ResetStatics();
        PaymentManager.ResetStatics();
        StoreStandIn.Reset();
    }
}
