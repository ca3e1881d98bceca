using Engine;
using Engine.Assets;
using Engine.UI;

namespace Host.Ui.Text;

/// <summary>Gives every waking label the preferred font of the current language.</summary>
public sealed class UILabelHook
{
    public const int ChineseSimplified = 40;
    public const string InPackTag = "InPack";

    private static UILabelHook? instance;

    public static UILabelHook Instance => instance ??= new UILabelHook();

    /// <summary>The resource manager's preferred font, or none while there is no resource manager (the content layer sets it).</summary>
    public static Func<Font?>? PreferredFont { get; set; }

    /// <summary>The language number; the localisation tables' by default.</summary>
    internal static Func<int> Language { get; set; } = LocalizationManager.GetLanguage;

    /// <summary>
    /// The label takes the resource manager's preferred font, except in Chinese (simplified) for a
    /// label with a bitmap font or the tag "InPack". <paramref name="font"/> is not used.
    /// </summary>
    public void OnLabelAwake(UILabel? label, EngineObject? font)
    {
        _ = font;
        if (label == null)
        {
            return;
        }
        var preferred = PreferredFont?.Invoke();
        if (preferred == null)
        {
            return;
        }
        if (Language() == ChineseSimplified &&
            ((label.font != null && label.font is not Font) || label.GameObject.CompareTag(InPackTag)))
        {
            return;
        }
        label.font = preferred;
    }
}
