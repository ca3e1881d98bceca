/*
 * Draws one scene twice in a real window and compares the pixels: first after the text has grown
 * over three frames, then after the renderer is reset and must supply every glyph in one frame.
 * The scene objects stay the same between the two captures, so only the way the glyphs reached the
 * page differs. The helpers build the labels and count bright pixels, which proves that there was
 * text to compare.
 */
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Raylib.Tests;

/// <summary>
/// Text whose glyphs arrive over several frames (each frame uploads only the changed rectangle of
/// the glyph page) draws exactly as the same text from a fresh cache, whose page goes up whole.
/// </summary>
public class GlyphAtlasWindowTests : IClassFixture<WindowTesting.DisplayNotice>
{
    private const int W = 320;
    private const int H = 160;

    [WindowFact]
    public void GlyphsAddedFrameByFrameDrawAsTheSameTextUploadedAtOnce()
    {
        EngineLoop.Reset();
        Assert.True(RaylibWindow.TryOpen(W, H, "glyph atlas test", out var window, out var reason), reason);
        using (window)
        {
            var font = SampleData.Font("DejaVuSans.ttf");
            Resources.RegisterBuiltin(Resources.BuiltinFontName, () => new Font("Arial", font));
            var cjk = SampleData.Font("DroidSansFallbackFull.ttf");
            UIRenderer.Install(new RaylibGlyphRasterizer(), cjk);
            var root = new GameObject("UI");
            new GameObject("Camera").Transform.SetParent(root.Transform, false);
            root.Transform.GetChild(0).GameObject.AddComponent<UICamera>();
            // An opaque backdrop: the screen is not cleared between frames.
            var back = new GameObject("Back");
            back.Transform.SetParent(root.Transform, false);
            var sprite = back.AddComponent<UISprite>();
            // Twice the window size, and depth -1 puts it behind the labels, so each frame paints
            // over the previous one.
            sprite.width = 2 * W;
            sprite.height = 2 * H;
            sprite.depth = -1;
            sprite.color = new Color(0.1f, 0.1f, 0.2f, 1f);
            // The centres are 70 apart and each label is 50 high, so the two boxes cannot overlap.
            var top = Label(root, 35);
            var bottom = Label(root, -35);

            top.Text = "Ab";
            window!.RunFrame(1f / 60f);
            // A and b are already cached from the first frame, so only c to h are new here. The
            // next text brings digits, two Chinese characters for the fallback font, and x, y, z.
            top.Text = "Abcdefgh";
            window.RunFrame(1f / 60f);
            bottom.Text = "12 \u4E2D\u6587 xyz";
            // The capture is requested before the frame it records; LastCapture is read only after
            // RunFrame.
            window.CaptureNextFrame(Path.Combine(AppContext.BaseDirectory, "glyph-atlas-partial.png"));
            window.RunFrame(1f / 60f);
            var partial = window.LastCapture!;

            // Both lines inked, each in its own half.
            Assert.True(CountInk(partial, 0, H / 2) > 300, "top line");
            Assert.True(CountInk(partial, H / 2, H) > 300, "bottom line");

            // Dropping the renderer's state makes the next frame start without cached glyphs,
            // while the labels keep their final text.
            UIRenderer.Reset();
            UIRenderer.Install(new RaylibGlyphRasterizer(), cjk);
            window.CaptureNextFrame(Path.Combine(AppContext.BaseDirectory, "glyph-atlas-whole.png"));
            window.RunFrame(1f / 60f);
            var whole = window.LastCapture!;
            var differ = 0;
            for (var i = 0; i < whole.Length; i++)
            {
                // A channel may differ by up to 2; a difference of 3 in red, green or blue counts
                // the pixel. Alpha is not compared.
                if (Math.Abs(whole[i].r - partial[i].r) > 2 || Math.Abs(whole[i].g - partial[i].g) > 2 || Math.Abs(whole[i].b - partial[i].b) > 2)
                {
                    differ++;
                }
            }
            Assert.Equal(0, differ);
            UIRenderer.Reset();
        }
        EngineLoop.Reset();
    }

    private static UILabel Label(GameObject root, float y)
    {
        var go = new GameObject("Label");
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = new Vector3(0f, y, 0f);
        var l = go.AddComponent<UILabel>();
        l.width = 300;
        l.height = 50;
        l.fontSize = 32;
        return l;
    }

    private static int CountInk(Color32[] px, int fromRow, int toRow)
    {
        var n = 0;
        // Pixels lie row by row, W to a row: rows 0 to 80 are indices 0 to 25599. The backdrop's
        // channels are about 26 to 51, far below 160, so it never counts as ink.
        for (var i = fromRow * W; i < toRow * W; i++)
        {
            n += px[i].r > 160 && px[i].g > 160 && px[i].b > 160 ? 1 : 0;
        }
        return n;
    }
}
