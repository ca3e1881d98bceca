using Engine.Assets;
using Engine.UI;
using Host.Core.Data;
using Host.Script;

namespace Host.Ui;

/// <summary>Start-up wiring of the dialog layer: script hooks of the toolkit and the script-facing classes.</summary>
public static class UiSetup
{
    public const string PreClickFunction = "PreClickButton";

    private static bool installed;

    /// <summary>
    /// Idempotent. Every button click first calls the scripts' "PreClickButton" (nothing when they
    /// have none); <see cref="Utils.AskQuitGame"/> shows <see cref="ShowQuitPrompt"/>.
    /// </summary>
    public static void Install()
    {
        Utils.QuitPrompt = static () => ShowQuitPrompt();
        UIButton.PreClick = static () =>
        {
            if (LuaManager.Instance.Inited)
            {
                LuaManager.Instance.CallMyFuntion(PreClickFunction);
            }
        };
        InstallText();
        if (installed)
        {
            return;
        }
        installed = true;
        foreach (var t in new[]
                 {
                     typeof(MessageBox), typeof(MessageBoxButton), typeof(ToastUI), typeof(ClickButton), typeof(CloseButton),
                     typeof(Gestures.InputManager), typeof(Gestures.SimpleInputHandler), typeof(Guide.GuideBehaviour),
                     typeof(Guide.GuideEventListener), typeof(Guide.CoroutineHost), typeof(Guide.GuideMask),
                 })
        {
            TypeRegistry.Register(t);
        }
        LuaBindings.Register("Ui", static b =>
        {
            b.AddStaticClass(typeof(UICommon));
            b.AddStaticClass(typeof(LocalizationManager));
            b.AddStaticClass(typeof(Guide.GuideManagerWrapper));
        });
    }

    /// <summary>
    /// Label text: right-to-left conversion after wrapping, the emoji table (filled when the resource
    /// manager registers the emoji atlas, its default hook), the waking labels' font, and the toolkit's log.
    /// </summary>
    public static void InstallText()
    {
        UnicodeText.RightToLeftConverter = static s => RTLService.RTL.Convert(s, RTLService.NumberFormat.Context, false);
        UnicodeText.Log = static m => Core.Logging.Logger.LogError(m);
        TextLayout.SymbolLookup = Tessaly.Emoji.UnicodeParser.GetSymbol;
        UILabel.OnLabelAwake = static l => Text.UILabelHook.Instance.OnLabelAwake(l, l.font);
    }

    /// <summary>Forgets the emoji table, the gesture recogniser and the guide engine (the engine reset).</summary>
    internal static void ResetTextAndGuides()
    {
        Tessaly.Emoji.UnicodeParser.Reset();
        Gestures.InputManager.instance = null;
        Guide.GuideManager.ResetAll();
        Guide.GuideManagerWrapper.ResetAll();
    }

    /// <summary>
    /// The "ask_leave_game" box: "yes" quits the game as the scripts' quit does, "no" closes the box.
    /// Null (logged by the dialog layer) when no box template is loaded.
    /// </summary>
    public static MessageBox? ShowQuitPrompt() => UICommon.ShowMessageBox(
        LocalizationManager.GetString("ask_leave_game"),
        LocalizationManager.GetString("yes"),
        static _ => Lua.QuitGame(),
        LocalizationManager.GetString("no"),
        static box => box.Close());
}
