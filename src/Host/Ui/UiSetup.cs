using Engine.Assets;
using Engine.UI;
using Host.Script;

namespace Host.Ui;

/// <summary>Start-up wiring of the dialog layer: script hooks of the toolkit and the script-facing classes.</summary>
public static class UiSetup
{
    public const string PreClickFunction = "PreClickButton";

    private static bool installed;

    /// <summary>Idempotent. Every button click first calls the scripts' "PreClickButton" (nothing when they have none).</summary>
    public static void Install()
    {
        UIButton.PreClick = static () =>
        {
            if (LuaManager.Instance.Inited)
            {
                LuaManager.Instance.CallMyFuntion(PreClickFunction);
            }
        };
        if (installed)
        {
            return;
        }
        installed = true;
        foreach (var t in new[] { typeof(MessageBox), typeof(MessageBoxButton), typeof(ToastUI), typeof(ClickButton), typeof(CloseButton) })
        {
            TypeRegistry.Register(t);
        }
        LuaBindings.Register("Ui", b =>
        {
            b.AddStaticClass(typeof(UICommon));
            b.AddStaticClass(typeof(LocalizationManager));
        });
    }
}
