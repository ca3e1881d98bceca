using Engine;
using Engine.Assets;
using Engine.Platform;
using Engine.Raylib;
using Engine.Rendering;
using Engine.UI;
using Host.Ui.Guide;
using Host.Ui.Tests.Guide;
using Tessaly.Emoji;
using static Host.Ui.Tests.TestWidgets;

namespace Host.Ui.Tests.Text;

/// <summary>
/// An Arabic label with an English word and a number, an emoji label, and a guide arrow with its tip
/// over one button while another ignores clicks, in a real window; the screenshot is checked.
/// </summary>
public class TextGuideWindowTests : IDisposable, IClassFixture<WindowTesting.DisplayNotice>
{
    private const int W = 640;
    private const int H = 480;
    private static readonly Color Back = new(0.12f, 0.12f, 0.16f, 1f);
    private static readonly Color GoColour = new(0.1f, 0.6f, 0.2f, 1f);
    private static readonly Color OtherColour = new(0.45f, 0.45f, 0.5f, 1f);

    private readonly UiFixture f = new();

    public void Dispose()
    {
        UIRenderer.Reset();
        UnicodeParser.Initiate(null);
        f.Dispose();
    }

    [WindowFact]
    public void ArabicEmojiAndAGuideArrowOverAButton()
    {
        Assert.True(RaylibWindow.TryOpen(W, H, "text and guide test", out var window, out var reason), reason);
        using (window)
        {
            SampleData.InstallUiFonts("NotoSansArabic-Regular.ttf", "DroidSansFallbackFull.ttf");
            UiSetup.InstallText();
            var atlasTexture = new Texture2D(2, 2);
            Assert.True(atlasTexture.LoadImage(File.ReadAllBytes(SampleData.Path("global", "ui", "EmojiAtlas.png"))));
            var atlas = new GameObject("emoji atlas").AddComponent<UIAtlas>();
            atlas.texture = atlasTexture;
            foreach (var (name, x) in new[] { ("1f600", 0), ("2764", 32), ("1f44d", 64), ("1f525", 96) })
            {
                atlas.spriteList.Add(new UISpriteData { name = name, x = x, y = 0, width = 32, height = 32 });
            }
            UnicodeParser.Initiate(atlas);
            var guides = new GuideTemplates(UiServices.Current.TemplateSource);
            _ = guides;

            var (ui, cam) = GuideTemplates.Screen("Main");
            Widget<UISprite>(ui, "Back", Vector3.zero, 4000, 4000, 0, Back);
            // Right-to-left: "welcome to the game Hello 2026", right-aligned in a 560-pixel box.
            var arabic = Widget<UILabel>(ui, "Arabic", new Vector3(0, 170, 0), 560, 50, 2, Color.white);
            arabic.fontSize = 30;
            arabic.rightToLeft = true;
            arabic.Text = "\u0645\u0631\u062D\u0628\u0627 \u0628\u0643 \u0641\u064A \u0627\u0644\u0644\u0639\u0628\u0629 Hello 2026";
            var emoji = Widget<UILabel>(ui, "Emoji", new Vector3(0, 90, 0), 560, 60, 2, Color.white);
            emoji.fontSize = 30;
            emoji.supportEmoji = true;
            emoji.alignment = TextAlignment.Left;
            emoji.Text = "Fire \U0001F525 and love \u2764 \U0001F600";

            var go = GuideTemplates.Button(ui, "Go", -120, -120, 140, 50);
            go.GetComponent<UISprite>()!.color = GoColour;
            var other = GuideTemplates.Button(ui, "Other", 160, -120, 140, 50);
            other.GetComponent<UISprite>()!.color = OtherColour;
            var otherClicks = 0;
            other.GetComponent<UIButton>()!.onClick.Add(new EventDelegate(() => otherClicks++));
            var calls = new List<int>();
            GuideManagerWrapper.Instance().ActiveGuide("demo", """[{"type":0,"path":"Main/Go","tipStr":"Tap here"}]""", calls.Add, -1f);

            for (var i = 0; i < 16; i++)
            {
                window!.RunFrame(0.02f);
            }
            // The other button ignores a tap while the guide waits.
            var otherScreen = cam.WorldToScreen(other.Transform.Position);
            UISystem.PointerDown(otherScreen);
            UISystem.PointerUp(otherScreen);
            Assert.Equal(0, otherClicks);

            var path = Path.Combine(AppContext.BaseDirectory, "text-guide.png");
            window!.CaptureNextFrame(path);
            window.RunFrame(0.02f);
            var px = window.LastCapture!;
            Assert.True(File.Exists(path));

            // Joined letters: the printed text is in presentation forms, the English word and the number read left to right.
            var printed = arabic.Layout.Printed!.text;
            Assert.Contains("Hello 2026", printed);
            Assert.Contains(printed, c => c is >= '\uFE70' and <= '\uFEFF');
            // Right-aligned: glyph pixels near the box's right end, none in its left quarter.
            var box = RectOnScreen(cam, arabic);
            Assert.True(CountBright(px, box.x1 - 120, box.y0, box.x1, box.y1) > 60, "Arabic glyphs at the right");
            Assert.Equal(0, CountBright(px, box.x0, box.y0, box.x0 + 120, box.y1));
            // The English word is drawn left of the Arabic words (reading order in a right-to-left line).
            var hello = arabic.Layout.Glyphs.First(g => g.CodePoint == 'H');
            var firstArabic = arabic.Layout.Glyphs.Last(g => g.CodePoint >= 0xFE70);
            Assert.True(hello.X < firstArabic.X);

            // Emoji pictures: the flame's orange and the heart's red inside the emoji label.
            var ebox = RectOnScreen(cam, emoji);
            Assert.True(Count(px, ebox, c => c.r > 230 && c.g is > 90 and < 150 && c.b < 60) > 30, "flame picture");
            Assert.True(Count(px, ebox, c => c.r > 190 && c.g < 60 && c.b is > 30 and < 80) > 30, "heart picture");

            // The arrow's ring frames the Go button, the tip shows above it, and the other button is bare.
            var goScreen = cam.WorldToScreen(go.Transform.Position);
            var gx = (int)goScreen.x;
            var gy = H - (int)goScreen.y;
            Assert.True(Count(px, (gx - 100, gy - 100, gx + 100, gy + 100), c => c.r > 200 && c.g is > 100 and < 200 && c.b < 90) > 200, "arrow ring");
            Assert.True(CountBright(px, gx - 150, gy - 180, gx + 150, gy - 140) > 30, "tip text");
            Assert.True(Near(GoColour, At(px, gx - 40, gy)), $"go button inside the frame {At(px, gx - 40, gy)}");
            var ox = (int)otherScreen.x;
            var oy = H - (int)otherScreen.y;
            Assert.True(Near(OtherColour, At(px, ox, oy)), $"other button {At(px, ox, oy)}");
            Assert.Empty(calls);
        }
    }

    private static (int x0, int y0, int x1, int y1) RectOnScreen(UICamera cam, UIWidget w)
    {
        var r = w.ScreenRect(cam);
        return ((int)r.xMin, H - (int)r.yMax, (int)r.xMax, H - (int)r.yMin);
    }

    private static Color32 At(Color32[] px, int x, int yFromTop) => px[yFromTop * W + x];

    private static bool Near(Color expected, Color32 actual)
    {
        Color32 e = expected;
        return Math.Abs(e.r - actual.r) < 10 && Math.Abs(e.g - actual.g) < 10 && Math.Abs(e.b - actual.b) < 10;
    }

    private static int CountBright(Color32[] px, int x0, int y0, int x1, int y1) =>
        Count(px, (x0, y0, x1, y1), c => c.r > 200 && c.g > 200 && c.b > 200);

    private static int Count(Color32[] px, (int x0, int y0, int x1, int y1) r, Func<Color32, bool> test)
    {
        var n = 0;
        for (var y = Math.Max(0, r.y0); y < Math.Min(H, r.y1); y++)
        {
            for (var x = Math.Max(0, r.x0); x < Math.Min(W, r.x1); x++)
            {
                if (test(At(px, x, y)))
                {
                    n++;
                }
            }
        }
        return n;
    }
}
