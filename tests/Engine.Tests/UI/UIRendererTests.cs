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

    // UI roots of the given camera depths, one texture each (one batch per root), and a world
    // camera: the UI of a lower depth draws before that camera when it draws into the screen.
    [Theory]
    [InlineData(new[] { -1f, 1f }, false, 1)]
    [InlineData(new[] { 0f }, false, 0)] // a tie draws over the world
    [InlineData(new[] { 3f, -2f, -1f }, false, 2)]
    [InlineData(new[] { -1f }, true, 0)] // a camera into a texture has no backdrop
    public void UiCamerasBelowAScreenCameraDrawBeforeIt(float[] uiDepths, bool intoTexture, int drawnBefore)
    {
        for (var i = 0; i < uiDepths.Length; i++)
        {
            var root = new GameObject("ui" + i);
            var cam = new GameObject("cam");
            cam.Transform.SetParent(root.Transform, false);
            cam.AddComponent<UICamera>().depth = uiDepths[i];
            var back = new GameObject("back");
            back.Transform.SetParent(root.Transform, false);
            var tex = back.AddComponent<UITexture>();
            tex.mainTexture = new Texture2D(2, 2) { Name = "t" + i };
            tex.Width = 10;
            tex.Height = 10;
        }
        var world = new GameObject("world").AddComponent<Camera>();
        world.ClearFlags = CameraClearFlags.Depth;
        if (intoTexture)
        {
            world.TargetTexture = new RenderTexture(16, 16, 16);
        }
        var before = -1;
        Camera.PreRender += c => before = device.Draws;

        for (var frame = 0; frame < 2; frame++)
        {
            device.ResetCounters();
            EngineLoop.Tick(0.016f);
            Assert.Equal(drawnBefore, before);
            Assert.Equal(uiDepths.Length, device.Draws);
            Assert.Equal(uiDepths.Length, UIRenderer.LastBatchCount);
            // Each part has its own batch meshes: a mesh drawn twice in a frame would show its first contents twice.
            Assert.Equal(uiDepths.Length, device.MeshUploads);
        }
    }
}
