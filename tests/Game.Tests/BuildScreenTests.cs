/*
 * Checks how BuildScreen turns the content builder's output lines into a text and a bar. The
 * headless tests pass lines to Show and read Text and Progress; the window test draws the same
 * screen and counts coloured pixels in a captured picture.
 */
using Engine;
using Engine.Assets;
using Engine.Platform;
using Engine.Raylib;
using Engine.UI;

namespace Game.Tests;

/// <summary>The screen of a first start's content build: its line and bar, headless and in a real window.</summary>
public sealed class BuildScreenTests : IDisposable, IClassFixture<WindowTesting.DisplayNotice>
{
    public BuildScreenTests() => EngineLoop.Reset();

    public void Dispose() => EngineLoop.Reset();

    [Theory]
    [InlineData(null, "Building the sample content…", 0f)]
    [InlineData("[3/6] lua_game: 12 assets, 4096 bytes, 1024 packed, hash 0123456789ab", "Built lua_game (3 / 6)", 0.5f)]
    [InlineData("[6/6] lualocale_10: 2 assets, 10 bytes, 9 packed, hash 0123456789ab", "Built lualocale_10 (6 / 6)", 1f)]
    public void The_line_names_the_last_bundle_built_and_the_bar_how_far(string? line, string text, float progress)
    {
        using var screen = new BuildScreen();
        screen.Show(line);
        Assert.Equal(text, screen.Text);
        Assert.Equal(progress, screen.Progress, 3);
    }

    [Fact]
    public void Lines_that_are_no_bundle_progress_keep_what_is_shown()
    {
        using var screen = new BuildScreen();
        screen.Show("[2/4] text: 3 assets, 10 bytes, 9 packed, hash 0123456789ab");
        // Has no bracketed count, so the text and the 2 / 4 from the line before must stay.
        screen.Show("Building sample content from /somewhere");
        Assert.Equal("Built text (2 / 4)", screen.Text);
        Assert.Equal(0.5f, screen.Progress, 3);
    }

    [WindowFact]
    public void In_a_window_the_bar_fills_as_far_as_the_line_says()
    {
        Assert.True(RaylibWindow.TryOpen(1280, 720, "build screen", out var window, out var reason), reason);
        using (window)
        {
            SampleData.InstallUiFonts();
            try
            {
                using var screen = new BuildScreen();
                screen.Show("[3/6] lua_game: 12 assets, 4096 bytes, 1024 packed, hash 0123456789ab");
                window!.RunFrame();
                var shot = Path.Combine(Path.GetTempPath(), "gh-build-screen-" + Guid.NewGuid().ToString("N") + ".png");
                // Only asks for a picture; the RunFrame after it draws and saves the frame.
                window.CaptureNextFrame(shot);
                window.RunFrame();
                var png = Png.Read(shot);
                // Deleted before the checks, so a failed one leaves no picture in the temp folder.
                File.Delete(shot);
                static bool Amber((int r, int g, int b) p) => p.r > 200 && p.g > 120 && p.g < 190 && p.b < 90;
                // The fill runs from the track's left end (x 320) to its middle (x 640), not beyond.
                Assert.True(png.Count(322, 424, 636, 436, Amber) > 3000, "fill");
                Assert.Equal(0, png.Count(646, 420, 958, 440, Amber));
                Assert.True(png.Count(646, 422, 958, 438, p => p.r < 70 && p.b > p.r) > 3000, "empty track");
                // Gold title, white line.
                Assert.True(png.Count(300, 270, 980, 320, p => p.r > 200 && p.g > 160 && p.b < 160) > 300, "title");
                Assert.True(png.Count(340, 350, 940, 390, p => p.r > 200 && p.g > 200 && p.b > 200) > 200, "line");
            }
            finally
            {
                // Runs even when a pixel check fails, so the renderer's static state does not
                // reach later tests.
                UIRenderer.Reset();
            }
        }
    }
}
