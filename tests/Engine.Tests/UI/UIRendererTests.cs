using Engine.Platform;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class UIRendererTests : IDisposable
{
    private sealed class SquareGlyphs : IGlyphRasterizer
    {
        public GlyphBitmap? Rasterize(byte[] fontData, int codePoint, int pixelSize) =>
            new() { Width = 8, Height = 8, Alpha = new byte[64], Advance = 9 };

        public float LineHeight(byte[] fontData, int pixelSize) => pixelSize;
    }

    private readonly NullGraphicsDevice device = new();

    public UIRendererTests()
    {
        EngineLoop.Reset();
        Graphics.Reset(device);
        Screen.SetSize(400, 300);
        Graphics.Install();
        UIRenderer.Install(new SquareGlyphs());
        Engine.Assets.Resources.RegisterBuiltin(Engine.Assets.Resources.BuiltinFontName, () => new Engine.Assets.Font("Arial", [1]));
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        Graphics.Reset(new NullGraphicsDevice());
    }

    [Fact]
    public void BatchesRunsOfOneTextureAndUploadsGlyphPagesOnce()
    {
        var root = new GameObject("root");
        new GameObject("cam").Transform.SetParent(root.Transform, false);
        root.Transform.GetChild(0).GameObject.AddComponent<UICamera>();
        for (var i = 0; i < 3; i++)
        {
            var s = new GameObject("s" + i);
            s.Transform.SetParent(root.Transform, false);
            s.AddComponent<UISprite>().depth = i;
        }
        var label = new GameObject("l");
        label.Transform.SetParent(root.Transform, false);
        var l = label.AddComponent<UILabel>();
        l.depth = 10;
        l.Text = "abc";

        EngineLoop.Tick(0.016f);
        Assert.Equal(2, UIRenderer.LastBatchCount); // three plain sprites, then the glyph page
        Assert.Equal(2, device.Draws);
        var uploads = device.TextureUploads;
        device.ResetCounters();
        EngineLoop.Tick(0.016f);
        Assert.Equal(2, device.Draws);
        Assert.Equal(0, device.TextureUploads); // the page is uploaded once, not every frame
        Assert.True(uploads >= 1);

        // Steady state: a frame of UI allocates nothing.
        for (var i = 0; i < 3; i++)
        {
            UIRenderer.Render();
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            UIRenderer.Render();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void ANewGlyphUploadsOnlyItsRectangleOfThePage()
    {
        var root = new GameObject("root");
        new GameObject("cam").Transform.SetParent(root.Transform, false);
        root.Transform.GetChild(0).GameObject.AddComponent<UICamera>();
        var label = new GameObject("l");
        label.Transform.SetParent(root.Transform, false);
        var l = label.AddComponent<UILabel>();
        l.Text = "ab";
        EngineLoop.Tick(0.016f);
        Assert.Equal((long)GlyphCache.PageSize * GlyphCache.PageSize, device.TexelsUploaded); // the new page, whole

        device.ResetCounters();
        l.Text = "abc";
        EngineLoop.Tick(0.016f);
        Assert.Equal(1, device.TextureUploads);
        Assert.Equal(64, device.TexelsUploaded); // the one 8 x 8 glyph
    }
}
