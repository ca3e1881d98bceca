/*
 * Measures the managed memory that frames of the built login scene allocate once it has settled.
 * The constructor resets the static engine state and installs a counting device, the UI with a
 * stand-alone glyph source, and the host's setup; the test then loads the bundles and the scene.
 * It adds a label whose text changes each frame, runs 120 frames to warm up and measures the next
 * 120. Dispose resets the shared state for later tests.
 */
using ContentBuilder;
using Engine;
using Engine.Bundles;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Game.Tests;

/// <summary>Frames of the built login scene on the counting device: steady frames allocate nothing, even with text that changes every frame.</summary>
public sealed class LoginSceneFrameTests : IDisposable, IClassFixture<SampleContentTests.BuiltSamples>
{
    private sealed class SquareGlyphs : IGlyphRasterizer
    {
        /// <summary>
        /// The size follows from pixelSize alone: 24 gives a 12 by 24 bitmap with an advance of 13.
        /// The font data is not read, which is why the one-byte font registered below is enough.
        /// </summary>
        public GlyphBitmap? Rasterize(byte[] fontData, int codePoint, int pixelSize) =>
            new() { Width = pixelSize / 2, Height = pixelSize, Alpha = new byte[pixelSize / 2 * pixelSize], Advance = pixelSize / 2 + 1 };

        public float LineHeight(byte[] fontData, int pixelSize) => pixelSize;
    }

    private readonly SampleContentTests.BuiltSamples built;
    private readonly NullGraphicsDevice device = new();

    public LoginSceneFrameTests(SampleContentTests.BuiltSamples built)
    {
        this.built = built;
        EngineLoop.Reset();
        Graphics.Reset(device);
        Screen.SetSize(1280, 720);
        Graphics.Install();
        UIRenderer.Install(new SquareGlyphs());
        Engine.Assets.Resources.RegisterBuiltin(Engine.Assets.Resources.BuiltinFontName, () => new Engine.Assets.Font("Arial", [1]));
        Host.Ui.UiSetup.Install();
        Host.Content.Downloads.DownloadSetup.Install();
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        // A new device takes the place of the one this test counted on, so later drawing does not
        // reach it.
        Graphics.Reset(new NullGraphicsDevice());
    }

    [Fact]
    public void Steady_frames_of_the_login_scene_allocate_nothing_with_a_counter_label()
    {
        foreach (var name in new[] { "global_p", "login" })
        {
            Assert.NotNull(AssetBundle.LoadFromFile(Path.Combine(built.Value, Builder.BundlesFolder, name)));
        }
        // The scene's boot object would sign on when the real lookup fails, at any frame.
        Host.Boot.GameStart.Services.HostLookup = new UnansweredLookup();
        Assert.True(SceneLoader.LoadScene("Login"));
        var root = GameObject.Find("Openning")!;
        var counter = new GameObject("Counter");
        counter.Transform.SetParent(root.Transform, false);
        var label = counter.AddComponent<UILabel>();
        label.depth = 20;
        label.width = 300;
        label.height = 40;
        label.fontSize = 24;
        // One stack buffer serves both loops, so formatting the number creates no string that
        // would count as a frame's allocation.
        Span<char> digits = stackalloc char[12];
        // Numbers 0 to 119 show all ten digits and reach three characters at 100, so the glyphs
        // and text lengths of the measured loop have already occurred.
        for (var i = 0; i < 120; i++)
        {
            i.TryFormat(digits, out var n, default, System.Globalization.CultureInfo.InvariantCulture);
            label.SetText(digits[..n]);
            EngineLoop.Tick(1 / 60f);
        }
        Assert.True(UIRenderer.LastBatchCount > 0);
        Assert.NotNull(GameObject.Find("Openning/Title"));
        device.ResetCounters();
        // Read directly before the loop, after the assertions above, whose own allocations would
        // otherwise count. The counter covers the current thread only.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 120; i < 240; i++)
        {
            i.TryFormat(digits, out var n, default, System.Globalization.CultureInfo.InvariantCulture);
            label.SetText(digits[..n]);
            EngineLoop.Tick(1 / 60f);
        }
        // The difference is taken before the checks below, because their strings and LINQ calls
        // allocate.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The frames drew the scene and the label shows the last number.
        Assert.True(device.Draws >= 120, "draws " + device.Draws);
        Assert.Equal("239", label.Text);
        Assert.Equal(['2', '3', '9'], label.Layout.Glyphs.Select(g => (char)g.CodePoint));
    }
}
