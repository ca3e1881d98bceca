/*
 * Renders two stacked message boxes and a toast in a real window and judges the result by sampling
 * pixels of one captured frame. BoxTemplate and ToastTemplate build the prefabs in code, and
 * TemplateSource hands them out when UICommon asks by name. The test shows the dialogs, runs
 * frames until the toast has grown, captures, and then compares colours and counts glyph pixels in
 * fixed rectangles. Those rectangles follow from the template sizes and positions, so a layout
 * change must be matched in the assertions.
 */
using Engine;
using Engine.Assets;
using Engine.Platform;
using Engine.Raylib;
using Engine.Rendering;
using Engine.UI;
using static Host.Ui.Tests.TestWidgets;

namespace Host.Ui.Tests;

/// <summary>Two stacked message boxes and a toast in a real window; the screenshot is checked.</summary>
public class DialogWindowTests : IDisposable, IClassFixture<WindowTesting.DisplayNotice>
{
    private const int W = 640;
    private const int H = 480;
    private static readonly Color Panel = new(0.1f, 0.2f, 0.5f, 1f);
    private static readonly Color ToastBack = new(0.1f, 0.5f, 0.1f, 1f);

    private readonly UiFixture f = new();

    public void Dispose()
    {
        UIRenderer.Reset();
        f.Dispose();
    }

    private static GameObject BoxTemplate(GameObject holder)
    {
        var root = Child(holder, "MessageBox", Vector3.zero);
        root.AddComponent<UIRoot>();
        var box = root.AddComponent<MessageBox>();
        box.uiCamera = Child(root, "Camera", Vector3.zero).AddComponent<UICamera>();
        // Far larger than the window, so it dims everything behind the box. At alpha 0.5 one mask
        // leaves half of the colour and two leave a quarter, which the corner check relies on.
        var mask = Widget<UISprite>(root, "Mask", Vector3.zero, 4000, 4000, 0, new Color(0f, 0f, 0f, 0.5f));
        mask.raycastTarget = true;
        Widget<UISprite>(root, "Panel", Vector3.zero, 460, 260, 1, Panel);
        box.titleLabel = Widget<UILabel>(root, "Title", new Vector3(0, 40, 0), 420, 80, 2, Color.white);
        box.titleLabel.fontSize = 32;
        box.titleLabel.alignment = TextAlignment.Center;
        // Captures box, so it can be called only once box exists; every button keeps a reference
        // back to it.
        MessageBoxButton Button(string name)
        {
            var bg = Widget<UISprite>(root, name, Vector3.zero, 160, 50, 2, new Color(0.8f, 0.6f, 0.1f, 1f));
            bg.raycastTarget = true;
            var b = bg.GameObject.AddComponent<MessageBoxButton>();
            b.messageBox = box;
            b.label = Widget<UILabel>(bg.GameObject, "Label", Vector3.zero, 150, 40, 3, Color.black);
            b.label.fontSize = 24;
            b.label.alignment = TextAlignment.Center;
            return b;
        }
        // Buttons sit lower than the template's default rows so they fit the panel.
        box.button1 = Button("Button1");
        box.button2 = Button("Button2");
        box.button3 = Button("Button3");
        box.button3.GameObject.SetActive(false);
        return root;
    }

    private static GameObject ToastTemplate(GameObject holder)
    {
        var root = Child(holder, "Toast", Vector3.zero);
        root.AddComponent<UIRoot>();
        var toast = root.AddComponent<ToastUI>();
        toast.uiCamera = Child(root, "Camera", Vector3.zero).AddComponent<UICamera>();
        // Must exceed the depth of every open box, 101 for the second one here, for the toast to
        // be drawn on top.
        toast.uiCamera.depth = 500;
        var back = Widget<UISprite>(root, "Back", new Vector3(0, -190, 0), 300, 50, 0, ToastBack);
        toast.label = Widget<UILabel>(back.GameObject, "Label", Vector3.zero, 290, 40, 1, Color.white);
        toast.label.fontSize = 24;
        toast.label.alignment = TextAlignment.Center;
        var tween = root.AddComponent<TweenScale>();
        tween.from = new Vector3(0.01f, 0.01f, 1f);
        tween.to = Vector3.one;
        tween.duration = 0.1f;
        // The method is bound by name; nameof keeps the binding valid through a rename.
        tween.onFinished.Add(new EventDelegate(toast, nameof(ToastUI.TweenReverse)));
        toast.tweenScale = tween;
        return root;
    }

    [WindowFact]
    public void StackedBoxesWithLatinAndArabicTextAndAToast()
    {
        Assert.True(RaylibWindow.TryOpen(W, H, "dialog test", out var window, out var reason), reason);
        using (window)
        {
            SampleData.InstallUiFonts("DroidSansFallbackFull.ttf");
            var holder = new GameObject("templates");
            EngineObject.DontDestroyOnLoad(holder);
            // While the holder is inactive, the templates beneath it stay dormant and are not
            // drawn themselves.
            holder.SetActive(false);
            var boxTpl = BoxTemplate(holder);
            var toastTpl = ToastTemplate(holder);
            UiServices.Current.TemplateSource = n => n == "MessageBox.prefab" ? boxTpl : n == "ToastUI.prefab" ? toastTpl : null;

            var first = UICommon.ShowMessageBox("Download failed", "Retry", null)!;
            var second = UICommon.ShowMessageBox("فشل التنزيل", "Yes", null, "No", null)!;
            // Buttons lower in this template than the default rows, so they fit inside the panel.
            second.button1!.Transform.LocalPosition = new Vector3(-110, -70, 0);
            second.button2!.Transform.LocalPosition = new Vector3(110, -70, 0);
            UICommon.ShowToast("Saved 已保存");

            var path = Path.Combine(AppContext.BaseDirectory, "dialogs.png");
            // Four frames of 0.05 s make 0.2 s, longer than the 0.1 s the toast takes to grow from
            // a hundredth of its size.
            for (var i = 0; i < 4; i++)
            {
                window!.RunFrame(0.05f);
            }
            // The capture is requested first and taken by the next RunFrame, so LastCapture must
            // be read after that frame.
            window!.CaptureNextFrame(path);
            window.RunFrame(0.02f);
            var px = window.LastCapture!;
            Assert.True(File.Exists(path));

            // Stacking moves the second box to z 10 and raises its camera depth, which puts it
            // over the first.
            Assert.Equal(10f, second.Transform.Position.z);
            Assert.Equal(101f, second.uiCamera!.depth);
            // Outside every panel the two masks dim the clear colour twice: darker than one mask would.
            var corner = At(px, 5, 5);
            Assert.True(corner.r < 40 && corner.g < 40 && corner.b < 40, $"corner {corner}");
            // The top box's panel is in the centre at full colour: it is drawn over the first box and its mask.
            AssertNear(Panel, At(px, W / 2 - 200, H / 2 + 20), "top panel, left edge area");
            // Glyphs: light pixels on the panel where the Arabic title is, dark ones on the yellow buttons.
            Assert.True(CountBright(px, W / 2 - 200, H / 2 - 80, W / 2 + 200, H / 2 - 10) > 40, "Arabic title glyphs");
            // The button is centred at column 210, row 310, and the rectangle stays inside its
            // edges. Its yellow has red and green well above 60, so the background is not counted
            // as dark.
            Assert.True(CountDark(px, W / 2 - 180, H / 2 + 50, W / 2 - 40, H / 2 + 90) > 20, "button caption glyphs");
            // The toast sits at the bottom on top of everything, fully grown.
            AssertNear(ToastBack, At(px, W / 2 - 140, H / 2 + 190), "toast background");
            // The caption is split near the middle: Latin letters lie left of column 310, the
            // Chinese symbols right of 325. The green background stays below 200 and adds nothing
            // to either count.
            Assert.True(CountBright(px, W / 2 - 130, H / 2 + 175, W / 2 - 10, H / 2 + 205) > 20, "toast Latin glyphs");
            // The Chinese symbols come from the fallback font.
            Assert.True(CountBright(px, W / 2 + 5, H / 2 + 175, W / 2 + 130, H / 2 + 205) > 30, "toast CJK glyphs");
            Assert.True(EngineObject.IsAlive(first));
        }
    }

    // Screenshot rows run from the top.
    private static Color32 At(Color32[] px, int x, int yFromTop) => px[yFromTop * W + x];

    /// <summary>
    /// Converts the expected colour to bytes and allows a difference of up to 7 per channel, enough
    /// for rounding in blending.
    /// </summary>
    private static void AssertNear(Color expected, Color32 actual, string what)
    {
        Color32 e = expected;
        Assert.True(Math.Abs(e.r - actual.r) < 8 && Math.Abs(e.g - actual.g) < 8 && Math.Abs(e.b - actual.b) < 8, $"{what}: expected {e}, got {actual}");
    }

    /// <summary>
    /// The right and bottom bounds are excluded. Rectangles must stay inside the window, since a
    /// column past the width would read from the next row.
    /// </summary>
    private static int CountBright(Color32[] px, int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var c = At(px, x, y);
                if (c.r > 200 && c.g > 200 && c.b > 200)
                {
                    n++;
                }
            }
        }
        return n;
    }

    private static int CountDark(Color32[] px, int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var c = At(px, x, y);
                if (c.r < 60 && c.g < 60 && c.b < 60)
                {
                    n++;
                }
            }
        }
        return n;
    }
}
