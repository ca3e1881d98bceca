/*
 * Draws message boxes and a toast from the built global_p bundle in a real window and judges them
 * by the pixels of captured frames. The test points the UI's template source at the bundle, puts a
 * white backdrop behind everything, then shows, captures and closes in turn. Pixel positions are
 * fixed for a 1280 by 720 window, so moving a template or resizing the window means new
 * rectangles. The template source is shared state, reset on dispose.
 */
using ContentBuilder;
using Engine;
using Engine.Assets;
using Engine.Bundles;
using Engine.Platform;
using Engine.Raylib;
using Engine.UI;
using Host.Ui;

namespace Game.Tests;

/// <summary>The shipped dialog templates, loaded from the built bundle, drawn in a real window.</summary>
public sealed class DialogTemplateWindowTests : IDisposable, IClassFixture<SampleContentTests.BuiltSamples>, IClassFixture<WindowTesting.DisplayNotice>
{
    private const int W = 1280;
    private const int H = 720;
    private readonly SampleContentTests.BuiltSamples built;
    private readonly ScratchStorage storage = new("gh-dialogs-");

    public DialogTemplateWindowTests(SampleContentTests.BuiltSamples built)
    {
        this.built = built;
    }

    public void Dispose()
    {
        // The lambda set by the test holds its bundle and would outlive it in the shared services,
        // so a source that finds nothing replaces it.
        UiServices.Current.TemplateSource = static _ => null;
        storage.Dispose();
    }

    [WindowFact]
    public void StackedShippedBoxesWithLatinAndArabicTextThenAToast()
    {
        Assert.True(RaylibWindow.TryOpen(W, H, "dialog templates", out var window, out var reason), reason);
        using (window)
        {
            SampleData.InstallUiFonts("DroidSansFallbackFull.ttf");
            var bundle = AssetBundle.LoadFromFile(Path.Combine(built.Value, Builder.BundlesFolder, "global_p"));
            Assert.NotNull(bundle);
            UiServices.Current.TemplateSource = name => bundle!.LoadAsset(name, typeof(GameObject)) as GameObject;
            WhiteBackdrop();

            UICommon.ShowMessageBox("Download failed", "Retry", null);
            var top = UICommon.ShowMessageBox("فشل التنزيل", "نعم", null, "لا", null)!;
            var px = Capture(window!, "dialog-templates.png");

            // Two masks of 0.6 over white leave 0.16 of it; one would leave 0.4.
            var corner = At(px, 5, 5);
            // White 255 times 0.16 is about 41, inside the range; with a single mask 255 times 0.4
            // gives 102, which fails.
            Assert.InRange((int)corner.r, 25, 60);
            // The top box's panel, away from its text and buttons.
            var panel = At(px, 300, 570);
            Assert.True(panel.r < 45 && panel.b < 60 && panel.b >= panel.g, $"panel {panel}");
            Assert.True(CountBright(px, 320, 200, 960, 400) > 50, "Arabic title glyphs");
            Assert.True(CountBright(px, 400, 496, 560, 536) > 20, "Arabic caption on the first button");
            Assert.Equal(10f, top.Transform.Position.z);

            // Both boxes go before the toast is shown, or their masks would darken the white
            // backdrop that the band is measured against.
            top.Close();
            UICommon.Boxes[0].Close();
            UICommon.ShowToast("Saved 已保存");
            px = Capture(window!, "toast-template.png");
            // The toast's band sits over the white backdrop, text on it.
            Assert.True(At(px, 330, 480).r < 110, "toast band");
            // The text straddles the window's centre at x 640, Latin to its left and CJK to its
            // right, so each font is checked alone.
            Assert.True(CountBright(px, 420, 462, 640, 498) > 20, "toast Latin glyphs");
            Assert.True(CountBright(px, 640, 462, 860, 498) > 20, "toast CJK glyphs");
        }
    }

    private static void WhiteBackdrop()
    {
        var root = new GameObject("backdrop");
        root.AddComponent<UIRoot>().manualHeight = H;
        var cam = new GameObject("camera");
        cam.Transform.SetParent(root.Transform, false);
        cam.AddComponent<UICamera>().depth = 0;
        var tex = new GameObject("white");
        tex.Transform.SetParent(root.Transform, false);
        var t = tex.AddComponent<UITexture>();
        t.width = 4000;
        t.height = 4000;
    }

    private static Color32[] Capture(RaylibWindow window, string file)
    {
        // Eight frames of 0.05 give the UI 0.4 seconds to settle. The capture is only requested
        // after them, and the next RunFrame has to come before LastCapture is read.
        for (var i = 0; i < 8; i++)
        {
            window.RunFrame(0.05f);
        }
        window.CaptureNextFrame(Path.Combine(AppContext.BaseDirectory, file));
        window.RunFrame(0.02f);
        return window.LastCapture!;
    }

    // Screenshot rows run from the top.
    private static Color32 At(Color32[] px, int x, int yFromTop) => px[yFromTop * W + x];

    /// <summary>
    /// The right and bottom edges are excluded. Keep the rectangle inside the window: an x of 1280
    /// or more would read from the following row.
    /// </summary>
    private static int CountBright(Color32[] px, int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var c = At(px, x, y);
                if (c.r > 190 && c.g > 190 && c.b > 190)
                {
                    n++;
                }
            }
        }
        return n;
    }
}
