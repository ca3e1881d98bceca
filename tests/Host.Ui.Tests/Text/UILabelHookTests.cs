/*
 * Checks which font a label holds after UILabelHook.OnLabelAwake has run on it. The hook reads its
 * preferred font and language from static delegates, which the tests replace and Dispose sets
 * back.
 */
using Engine;
using Engine.Assets;
using Engine.UI;
using Host.Ui.Text;

namespace Host.Ui.Tests.Text;

public class UILabelHookTests : IDisposable
{
    private readonly Font preferred = new("Preferred", []);
    private readonly Font own = new("Own", []);

    public UILabelHookTests()
    {
        EngineLoop.Reset();
        UILabelHook.PreferredFont = () => preferred;
    }

    public void Dispose()
    {
        UILabelHook.PreferredFont = null;
        UILabelHook.Language = LocalizationManager.GetLanguage;
        EngineLoop.Reset();
    }

    private static UILabel Label(EngineObject? font, string tag = "Untagged")
    {
        var go = new GameObject("label") { Tag = tag };
        var l = go.AddComponent<UILabel>();
        l.font = font;
        return l;
    }

    /// <summary>
    /// With language 10 the preferred font replaces both kinds. With 40, a label keeps its font if
    /// that is a bitmap font or the tag is "InPack".
    /// </summary>
    [Theory]
    [InlineData(10, "ttf", "Untagged", "Preferred")]
    [InlineData(40, "ttf", "Untagged", "Preferred")]
    [InlineData(40, "bitmap", "Untagged", "bitmap font")]
    [InlineData(40, "ttf", "InPack", "Own")]
    [InlineData(10, "bitmap", "InPack", "Preferred")]
    public void Waking_labels_take_the_preferred_font_except_bitmap_or_in_pack_in_Chinese(int language, string kind, string tag, string expected)
    {
        UILabelHook.Language = () => language;
        // A bitmap font is represented by a GameObject, not a Font, so the assertion reads the
        // name by type.
        var bitmap = new GameObject("bitmap font");
        var l = Label(kind == "ttf" ? own : bitmap, tag);
        UILabelHook.Instance.OnLabelAwake(l, null);
        Assert.Equal(expected, l.font is Font f ? f.Name : l.font?.Name);
    }

    [Fact]
    public void Without_a_resource_manager_the_font_stays()
    {
        UILabelHook.PreferredFont = null;
        var l = Label(own);
        UILabelHook.Instance.OnLabelAwake(l, null);
        // A null label must be accepted without an exception.
        UILabelHook.Instance.OnLabelAwake(null, null);
        Assert.Same(own, l.font);
    }
}
