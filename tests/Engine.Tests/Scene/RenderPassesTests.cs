/*
 * Tests the list of named render passes that EngineLoop.Tick runs in ascending order number. Most
 * tests register small actions that append their name to a list, tick once and compare that list
 * with the expected sequence. The last one installs the real camera and UI passes and looks at the
 * registrations without rendering. The pass list is static, so the engine is reset around each
 * test.
 */
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.Scene;

public sealed class RenderPassesTests : IDisposable
{
    /// <summary>
    /// Lets the UI renderer be installed without a font: no code point yields a bitmap, and the
    /// line height is simply the pixel size.
    /// </summary>
    private sealed class NoGlyphs : IGlyphRasterizer
    {
        public GlyphBitmap? Rasterize(byte[] fontData, int codePoint, int pixelSize) => null;

        public float LineHeight(byte[] fontData, int pixelSize) => pixelSize;
    }

    private readonly List<string> ran = [];

    public RenderPassesTests() => EngineLoop.Reset();

    public void Dispose()
    {
        EngineLoop.Reset();
        // The installed renderer swaps the labels' metrics; later label tests need the stand-in ones.
        UIRenderer.Reset();
    }

    private void AddNamed(string name, int order) => RenderPasses.Add(name, order, () => ran.Add(name));

    [Theory]
    [InlineData("ui,cameras,shot,overlays")]
    [InlineData("shot,ui,overlays,cameras")]
    [InlineData("cameras,overlays,ui,shot")]
    [InlineData("overlays,shot,cameras,ui")]
    public void Passes_run_in_their_order_whatever_order_they_were_added_in(string addOrder)
    {
        // Takes the engine's own constants, so the test fails if a change to them alters the
        // relative order of the four stages.
        var orders = new Dictionary<string, int>
        {
            ["cameras"] = RenderPasses.WorldCameras,
            ["overlays"] = RenderPasses.Overlays,
            ["ui"] = RenderPasses.UI,
            ["shot"] = RenderPasses.Screenshot,
        };
        foreach (var name in addOrder.Split(','))
        {
            AddNamed(name, orders[name]);
        }

        EngineLoop.Tick(0.016f);

        Assert.Equal(["cameras", "overlays", "ui", "shot"], ran);
    }

    [Fact]
    public void Passes_of_one_order_run_by_name_and_adding_a_name_again_replaces_it()
    {
        AddNamed("b", 5);
        AddNamed("a", 5);
        // Replaces both the action and the order: b moves from 5 to 1 and so runs ahead of a. Had
        // the old entry stayed, "b" would be recorded too.
        RenderPasses.Add("b", 1, () => ran.Add("b2"));

        EngineLoop.Tick(0.016f);

        Assert.Equal(["b2", "a"], ran);
        Assert.Equal(["b", "a"], RenderPasses.All.Select(p => p.Name));
    }

    [Fact]
    public void A_removed_pass_no_longer_runs_and_removing_twice_reports_it()
    {
        AddNamed("a", 1);
        AddNamed("b", 2);

        Assert.True(RenderPasses.Remove("a"));
        // The result tells whether something was removed, so an unknown name gives false, not an
        // exception.
        Assert.False(RenderPasses.Remove("a"));
        EngineLoop.Tick(0.016f);

        Assert.Equal(["b"], ran);
        Assert.False(RenderPasses.Contains("a"));
    }

    [Fact]
    public void A_failing_pass_is_logged_and_the_next_one_still_runs()
    {
        var errors = new List<string>();
        using var _ = LogSink.Listen(e =>
        {
            if (e.Level == LogLevel.Error)
            {
                errors.Add(e.Message);
            }
        });
        RenderPasses.Add("broken", 1, () => throw new InvalidOperationException("boom"));
        AddNamed("after", 2);

        EngineLoop.Tick(0.016f);

        Assert.Equal(["after"], ran);
        // The message must carry both the pass's name and the exception's text, so a failure can
        // be traced to its pass.
        Assert.Contains(errors, m => m.Contains("'broken'", StringComparison.Ordinal) && m.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void A_pass_that_changes_the_list_while_running_neither_repeats_nor_skips_a_pass()
    {
        AddNamed("first", 1);
        // Edits the list from inside a running pass: it removes itself and one that has already
        // run, then adds one on either side of its own order.
        RenderPasses.Add("once", 2, () =>
        {
            ran.Add("once");
            RenderPasses.Remove("once");
            RenderPasses.Remove("first");
            AddNamed("early", 0);
            AddNamed("late", 9);
        });
        AddNamed("next", 3);

        EngineLoop.Tick(0.016f);
        // "early" has order 0, which this frame has already gone past, so it waits for the next
        // one. "late" has order 9, still ahead, and runs at once.
        Assert.Equal(["first", "once", "next", "late"], ran);

        ran.Clear();
        EngineLoop.Tick(0.016f);
        Assert.Equal(["early", "next", "late"], ran);
    }

    [Fact]
    public void The_cameras_and_the_ui_take_their_named_places_and_a_reset_clears_them()
    {
        // The UI is installed before the cameras, so the expected order must come from the order
        // numbers, not from the sequence of calls.
        UIRenderer.Install(new NoGlyphs());
        Graphics.Install();

        Assert.Equal([Graphics.WorldCamerasPass, UIRenderer.PassName], RenderPasses.All.Select(p => p.Name));

        EngineLoop.Reset();
        Assert.Equal(0, RenderPasses.Count);
    }
}
