using ContentBuilder;
using Engine;
using Engine.Assets;
using Engine.Bundles;
using Engine.Platform;
using Engine.Raylib;
using Engine.Scenes;
using Engine.UI;
using Host.Boot.Login;

namespace Game.Tests;

/// <summary>The built login scene in a real window: its parachutists fall in front of the backdrop and behind the title and bar.</summary>
public sealed class LoginSceneWindowTests : IDisposable, IClassFixture<SampleContentTests.BuiltSamples>, IClassFixture<WindowTesting.DisplayNotice>
{
    private const int W = 1280;
    private const int H = 720;
    private readonly SampleContentTests.BuiltSamples built;
    private readonly ScratchStorage storage = new("gh-login-window-");

    public LoginSceneWindowTests(SampleContentTests.BuiltSamples built)
    {
        this.built = built;
    }

    public void Dispose() => storage.Dispose();

    // Shaded red of the canopies; nothing on the backdrop or the widgets is this red.
    private static bool Canopy((int r, int g, int b) p) => p.r > 100 && p.r > 2.5 * p.g && p.r > 2.5 * p.b;

    private static bool Gold((int r, int g, int b) p) => p.r > 190 && p.g > 150 && p.b < 150;

    [WindowFact]
    public void Parachutists_fall_between_the_backdrop_and_the_title()
    {
        Assert.True(RaylibWindow.TryOpen(W, H, "login scene", out var window, out var reason), reason);
        using (window)
        {
            SampleData.InstallUiFonts();
            Host.Ui.UiSetup.Install();
            Host.Content.Downloads.DownloadSetup.Install();
            foreach (var name in new[] { "global_p", "login" })
            {
                Assert.NotNull(AssetBundle.LoadFromFile(Path.Combine(built.Value, Builder.BundlesFolder, name)));
            }
            RandomSource.InitState(7);
            // The scene's boot object would sign on when the real lookup fails, at any frame.
            Host.Boot.GameStart.Services.HostLookup = new UnansweredLookup();
            Assert.True(SceneLoader.LoadScene("Login"));
            for (var i = 0; i < 3; i++)
            {
                window!.RunFrame(0.02f);
            }
            var controller = GameObject.Find("LoginController")!.GetComponent<LoginController>()!;
            Assert.Equal(34, controller.Drops.Count);
            // One front parachutist with its canopy behind the first word of the title.
            controller.Drops[0].Transform.Position = new Vector3(-1f, 3.6f, 5f);
            var file = Path.Combine(AppContext.BaseDirectory, "login-parachutists.png");
            window!.CaptureNextFrame(file);
            window.RunFrame(0.02f);
            var png = Png.Read(file);

            Assert.True(png.Count(0, 0, W, H, Canopy) > 3000, "canopies on screen");
            // The backdrop is still there where no parachutist falls: the world camera clears only depth.
            var ground = png.At(20, 710);
            Assert.True(ground.r < 80 && ground.g < 60 && ground.b < 60, "ground " + ground);
            // Inside the canopy's box over the title, the title's glyphs are drawn over it.
            var (x0, y0, x1, y1) = Box(png, 400, 90, 880, 170, Canopy);
            Assert.True((x1 - x0) * (y1 - y0) > 2000, $"canopy behind the title: {x0},{y0} to {x1},{y1}");
            Assert.True(png.Count(x0, y0, x1, y1, Gold) > 300, "title glyphs over the canopy");
        }
    }

    private static (int X0, int Y0, int X1, int Y1) Box(Png png, int x0, int y0, int x1, int y1, Func<(int r, int g, int b), bool> test)
    {
        int minX = x1, minY = y1, maxX = x0, maxY = y0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (test(png.At(x, y)))
                {
                    minX = Math.Min(minX, x);
                    minY = Math.Min(minY, y);
                    maxX = Math.Max(maxX, x + 1);
                    maxY = Math.Max(maxY, y + 1);
                }
            }
        }
        return maxX > minX ? (minX, minY, maxX, maxY) : (0, 0, 0, 0);
    }
}
