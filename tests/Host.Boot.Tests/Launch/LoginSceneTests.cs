/*
 * Checks the login scene's progress bar, background figure, falling parachutists and the
 * controller that spawns them. Each test builds the objects it needs, ticks frames through
 * LaunchKit or EngineLoop, and then reads positions, widths and counts. Components do their set-up
 * on the first frame, so fields and children are put in place before it and results are read after
 * it.
 */
using Engine;
using Engine.Platform;
using Engine.UI;
using Host.Boot.Login;

namespace Host.Boot.Tests.Launch;

public sealed class LoginSceneTests : IDisposable
{
    private readonly LaunchKit kit = new();

    public void Dispose()
    {
        // The screen size is static, so it is put back for whichever test runs next.
        Screen.SetSize(1280, 720);
        kit.Dispose();
    }

    /// <summary>
    /// Only 1 and 3 have figures of their own; 0 and 4 lie outside the roles 1 to 3 and get the
    /// same asset as 2.
    /// </summary>
    [Theory]
    [InlineData(0, "queen_login.prefab")]
    [InlineData(4, "queen_login.prefab")]
    [InlineData(1, "king_login.prefab")]
    [InlineData(2, "queen_login.prefab")]
    [InlineData(3, "orc_login.prefab")]
    public void The_stored_role_picks_the_figure(int role, string asset) => Assert.Equal(asset, LoginProcess.FigureAsset(role));

    /// <summary>
    /// The taller the screen is for its width, the larger the offset: height over width of 1 gives
    /// -0.08, 1.78 gives 0.0887 and 3 gives 0.2, compared to four decimals.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0.0887f)]
    [InlineData(1000, 1000, -0.08f)]
    [InlineData(1000, 3000, 0.2f)]
    public void The_effects_follow_the_screen_aspect(int width, int height, float x) =>
        Assert.Equal(x, LoginProcess.EffectX(width, height), 4);

    /// <summary>
    /// Builds a bar whose expected numbers follow from two values: the frame sits at x = 10 and is
    /// 600 wide, so its left edge is 10 - 600 / 2 = -290. The glow gets no widget here; a test that
    /// needs its width adds one before the first frame.
    /// </summary>
    private static (LoginProcess process, UISprite fill, Transform glow, Transform light) MakeBar()
    {
        var go = new GameObject("Process");
        var frame = new GameObject("Frame");
        frame.Transform.SetParent(go.Transform, false);
        frame.Transform.LocalPosition = new Vector3(10, -300, 0);
        var container = frame.AddComponent<UIWidget>();
        container.width = 600;
        var fill = new GameObject("Fill").AddComponent<UISprite>();
        var glow = new GameObject("Glow").Transform;
        var light = new GameObject("Light").Transform;
        var p = go.AddComponent<LoginProcess>();
        p.processContainer = container;
        p.processUI = fill;
        p.processEffect = glow;
        p.processLight = light;
        return (p, fill, glow, light);
    }

    [Fact]
    public void The_bar_lays_out_once_then_fills_simple_then_sliced()
    {
        var (p, fill, glow, light) = MakeBar();
        // Before the first frame there is no layout, so BarWidth is 0 and the fill keeps its width
        // of 100 whatever progress is set.
        p.SetProcess(0.5f);
        Assert.Equal(0, p.BarWidth);
        Assert.Equal(100, fill.width);

        LaunchKit.Frames(1);
        Assert.Equal(600, p.BarWidth);
        Assert.Equal(-290f, fill.Transform.LocalPosition.x, 3);

        // 0.2 of 600 is 120, drawn as a simple sprite; 0.5 gives 300, by which point the type has
        // changed to sliced.
        p.SetProcess(0.2f);
        Assert.Equal(UISpriteType.Simple, fill.type);
        Assert.Equal(120, fill.width);
        Assert.Equal(120f, glow.LocalPosition.x, 3);

        p.SetProcess(0.5f);
        Assert.Equal(UISpriteType.Sliced, fill.type);
        Assert.Equal(300, fill.width);

        // The light stays on the filled part and starts over past 90 %.
        var minX = float.MaxValue;
        var maxX = float.MinValue;
        for (var i = 0; i < 400; i++)
        {
            LaunchKit.Frames(1);
            minX = Math.Min(minX, light.LocalPosition.x);
            maxX = Math.Max(maxX, light.LocalPosition.x);
        }
        // With a fill of 300 from -290, the light must come back to within 10 % of the start (-290
        // to -260) and reach between 50 % and 95 % (-140 to -5). Checking both ends over 400
        // frames shows that it sweeps and restarts.
        Assert.InRange(minX, -290f, -290f + 300 * 0.1f);
        Assert.InRange(maxX, -290f + 300 * 0.5f, -290f + 300 * 0.95f);
    }

    /// <summary>
    /// The glow is 36 wide and centred on its position, so the furthest it may go is 600 - 18 =
    /// 582. Progress 0.97 lands exactly there, and progress 1 would give 600 but is held at 582.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 300f)]
    [InlineData(0.97f, 582f)]
    [InlineData(1f, 582f)]
    public void The_glow_follows_the_fill_edge_but_never_passes_the_end_of_the_track(float progress, float x)
    {
        var (p, _, glow, _) = MakeBar();
        var widget = glow.GameObject.AddComponent<UIWidget>();
        widget.width = 36;
        LaunchKit.Frames(1);
        p.SetProcess(progress);
        Assert.Equal(x, glow.LocalPosition.x, 3);
        Assert.True(glow.LocalPosition.x + 18 <= p.BarWidth);
    }

    [Fact]
    public void A_missing_figure_falls_back_to_none_without_stopping()
    {
        var (p, _, _, _) = MakeBar();
        Assert.Null(p.Figure);
        LaunchKit.Frames(2);
    }

    [Fact]
    public void A_front_parachutist_below_the_floor_reappears_five_above_its_start()
    {
        var go = new GameObject("drop");
        // Only 0.1 above the floor at -2, so the wrap happens within a few frames.
        go.Transform.Position = new Vector3(0.5f, -1.9f, 5);
        var d = go.AddComponent<DropController>();
        d.v = 1f;
        LaunchKit.Frames(1);
        var start = d.oriPos;
        Assert.Equal(-1.9f, start.y, 3);
        // Stops once the object has jumped above zero; the limit of 10 lets a missing wrap fail
        // the range check instead of looping forever.
        for (var i = 0; i < 10 && go.Transform.Position.y < 0; i++)
        {
            LaunchKit.Frames(1);
        }
        // Wrapped on the frame it passed -2: back at start + 5, less at most one step.
        Assert.InRange(go.Transform.Position.y, start.y + 5 - 0.051f, start.y + 5 + 0.001f);
        Assert.Equal(start.x, go.Transform.Position.x, 3);
    }

    [Fact]
    public void The_controller_spawns_every_band_from_one_template_inside_its_boxes()
    {
        var root = new GameObject("Login");
        var c = root.AddComponent<LoginController>();
        // The templates are found by name under the controller's object, so they must be children
        // before the first frame spawns the bands.
        foreach (var name in new[] { LoginController.FrontTemplate, LoginController.Back1Template, LoginController.Back2Template })
        {
            var t = new GameObject(name);
            t.Transform.SetParent(root.Transform, false);
        }
        var soldier = new GameObject("soldier").AddComponent<FigureAnimator>();
        c.soldier = soldier;
        LaunchKit.Frames(1);
        // Drops holds the bands in spawn order, 4, 10 and 20, which is why Take(4) is the front
        // band and Skip(14) the last one.
        Assert.Equal(4 + 10 + 20, c.Drops.Count);
        var front = c.Drops.Take(4).ToList();
        Assert.All(front, d => Assert.Equal(5, d.hOffset));
        Assert.All(front, d => Assert.InRange(d.oriPos.z, 4f, 6f));
        Assert.All(c.Drops.Skip(14), d => Assert.Equal(40, d.hOffset));
        Assert.All(c.Drops.Skip(14), d => Assert.InRange(d.oriPos.z, 25f, 30f));

        // Forty steps of half a second pass 20 seconds of scene time, and the soldier must still
        // have been started only once.
        for (var i = 0; i < 40; i++)
        {
            EngineLoop.Tick(0.5f);
        }
        Assert.Equal(1, soldier.PlayCount);
        Assert.Contains(soldier.state, new[] { "win", "idle" });
    }
}
