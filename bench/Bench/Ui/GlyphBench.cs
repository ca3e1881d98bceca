using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Platform;
using Engine.Raylib;
using Engine.Rendering;
using Engine.UI;

namespace Bench.Ui;

/// <summary>
/// The glyph rasteriser with the game's fonts (the built-in font, then the Arabic and the CJK
/// fallbacks), per glyph: a Latin symbol from the built-in font, a CJK symbol from its fallback,
/// and the misses a CJK symbol costs in the fonts tried before it; and one frame of the UI pass on
/// the null device in which one new glyph appears on a page already in use (rasterising, the copy
/// into the page texture and the upload).
/// </summary>
[MemoryDiagnoser]
public class GlyphBench
{
    private const int Count = 95;
    private readonly RaylibGlyphRasterizer rasterizer = new();
    private byte[] primary = [];
    private byte[][] fallbacks = [];
    private UILabel? label;
    private int next;
    private int toggle;

    [GlobalSetup]
    public void Setup()
    {
        primary = Samples.Font("DejaVuSans.ttf");
        fallbacks = [Samples.Font("NotoSansArabic-Regular.ttf"), Samples.Font("DroidSansFallbackFull.ttf")];
        EngineLoop.Reset();
        Graphics.Reset(new NullGraphicsDevice());
        Screen.SetSize(1280, 720);
        Graphics.Install();
        var bytes = primary;
        Engine.Assets.Resources.RegisterBuiltin(Engine.Assets.Resources.BuiltinFontName, () => new Engine.Assets.Font("Arial", bytes));
        UIRenderer.Install(rasterizer, fallbacks);
        var root = new GameObject("UI Root");
        var cam = new GameObject("Camera");
        cam.Transform.SetParent(root.Transform, false);
        cam.AddComponent<UICamera>();
        var go = new GameObject("Label");
        go.Transform.SetParent(root.Transform, false);
        label = go.AddComponent<UILabel>();
        label.width = 400;
        label.height = 40;
        label.fontSize = 20;
        label.Text = "Glyphs";
        EngineLoop.Tick(1 / 60f);
        if (UIRenderer.LastBatchCount == 0)
        {
            throw new InvalidOperationException("the label drew nothing");
        }
        FrameWithNewGlyph();
        FrameWithNewGlyph();
        if (UIRenderer.Glyphs!.GlyphCount != 2)
        {
            throw new InvalidOperationException($"not one new glyph a frame: {UIRenderer.Glyphs.GlyphCount}");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();

    [Benchmark(OperationsPerInvoke = Count)]
    public int RawLatin() => Raw(primary, 0x21);

    [Benchmark(OperationsPerInvoke = Count)]
    public int RawCjkMissInPrimary() => Raw(primary, 0x4E00);

    [Benchmark(OperationsPerInvoke = Count)]
    public int RawCjkMissInArabic() => Raw(fallbacks[0], 0x4E00);

    [Benchmark(OperationsPerInvoke = Count)]
    public int RawCjk() => Raw(fallbacks[1], 0x4E00);

    private int Raw(byte[] font, int first)
    {
        var n = 0;
        for (var cp = first; cp < first + Count; cp++)
        {
            n += rasterizer.Rasterize(font, cp, 24) is { } ? 1 : 0;
        }
        return n;
    }

    /// <summary>The same frame with a symbol drawn before (the label's text changes between two cached ones).</summary>
    [Benchmark(Baseline = true)]
    public void FrameWithCachedGlyph()
    {
        label!.Text = (toggle++ & 1) == 0 ? "\u4E00" : "\u4E01";
        EngineLoop.Tick(1 / 60f);
    }

    /// <summary>
    /// One frame in which a label shows one CJK symbol not drawn before. Every 1,000 frames the
    /// cache starts again (a fresh first page, so its 4 MiB count about 4 KB per frame) so that
    /// the symbols stay new and the page in use stays the first.
    /// </summary>
    [Benchmark]
    public void FrameWithNewGlyph()
    {
        if (next % 1000 == 0)
        {
            UIRenderer.Install(rasterizer, fallbacks);
        }
        label!.Text = char.ConvertFromUtf32(0x4E00 + next++ % 1000);
        EngineLoop.Tick(1 / 60f);
    }
}
