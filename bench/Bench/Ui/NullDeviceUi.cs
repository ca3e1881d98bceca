using Engine;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;

namespace Bench.Ui;

/// <summary>
/// A fresh engine on the counting null device with the UI pass installed, at 1280 × 720, drawing
/// text with stand-in glyphs (boxes half as wide as the size, rasterised without a font), so that a
/// frame benchmark measures the engine and not a rasteriser.
/// </summary>
internal static class NullDeviceUi
{
    public static void Install()
    {
        EngineLoop.Reset();
        Graphics.Reset(new NullGraphicsDevice());
        Screen.SetSize(1280, 720);
        Graphics.Install();
        UIRenderer.Install(new SquareGlyphs());
        Engine.Assets.Resources.RegisterBuiltin(Engine.Assets.Resources.BuiltinFontName, () => new Engine.Assets.Font("Arial", [1]));
    }

    private sealed class SquareGlyphs : IGlyphRasterizer
    {
        public GlyphBitmap? Rasterize(byte[] fontData, int codePoint, int pixelSize) =>
            new() { Width = pixelSize / 2, Height = pixelSize, Alpha = new byte[pixelSize / 2 * pixelSize], Advance = pixelSize / 2 + 1 };

        public float LineHeight(byte[] fontData, int pixelSize) => pixelSize;
    }
}
