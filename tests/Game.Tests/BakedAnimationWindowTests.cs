/*
 * Draws two baked figures in a real window and measures them to check that the picture matches the
 * frame each player reports. The model source is pointed at the built bundle, the figures are
 * played for a set time, and one captured frame is read back through Lit. Bundles, player manager
 * and engine loop hold static state, so all three are reset before and after.
 */
using ContentBuilder;
using Engine;
using Engine.Bundles;
using Engine.Raylib;
using Engine.Rendering;
using Host.Render;
using Host.Render.Animation;

namespace Game.Tests;

/// <summary>
/// The sample "Counter" figure from the built models bundle: its baked frames are posts whose height
/// is 0.2 + 0.1 × frame (thin for idle, wide for run), so the picture shows which frame is drawn.
/// </summary>
public sealed class BakedAnimationWindowTests : IDisposable, IClassFixture<SampleContentTests.BuiltSamples>
{
    private const int W = 480;
    private const int H = 360;
    /// <summary>
    /// An orthographic size of 2 is half the view's height, so 4 units fill 360 pixels: 90 pixels a
    /// unit.
    /// </summary>
    private const float PixelsPerUnit = H / 4f;
    private readonly SampleContentTests.BuiltSamples built;

    public BakedAnimationWindowTests(SampleContentTests.BuiltSamples built)
    {
        this.built = built;
        EngineLoop.Reset();
        AssetBundle.UnloadAllAssetBundles(true);
        MeshFramePlayerManager.ResetStatics();
    }

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        MeshFramePlayerManager.ResetStatics();
        EngineLoop.Reset();
    }

    [WindowFact]
    public void The_counter_figure_draws_the_frame_its_player_is_on()
    {
        RenderSetup.Install();
        Assert.True(RaylibWindow.TryOpen(W, H, "baked animation", out var window, out var reason), reason);
        using (window)
        {
            var bundle = AssetBundle.LoadFromFile(Path.Combine(built.Value, Builder.BundlesFolder, "models"));
            Assert.NotNull(bundle);
            // Has to be set before LoadModel, which finds "Counter" through it.
            MeshFramePlayerManager.ModelSource = name => bundle!.LoadAsset<MeshAnimationFrameResource>(name);
            var model = MeshFramePlayerManager.Instance.LoadModel("Counter")!;
            Assert.Equal(15, model["idle"]!.Length);
            // 15 frames in 0.5 s make 30 frames a second, the rate the timings below rest on.
            Assert.Equal(0.5f, model["idle"]!.Duration, 4);
            Assert.Equal(20, model["run"]!.Length);

            var template = bundle!.LoadAsset<GameObject>("CounterFigure.prefab")!;
            var idle = EngineObject.Instantiate(template).GetComponent<MeshFramePlayer>()!;
            var run = EngineObject.Instantiate(template).GetComponent<MeshFramePlayer>()!;
            idle.Transform.Position = new Vector3(-0.8f, 0f, 0f);
            run.Transform.Position = new Vector3(0.8f, 0f, 0f);
            idle.Play("idle");
            run.Play("run");
            run.SetLoop(true);

            var cam = new GameObject("camera").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0f, 2f, -5f);
            cam.Orthographic = true;
            cam.OrthographicSize = 2f;
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = Color.black;

            // 0.4 s at 30 frames a second: idle (15 frames, no loop) on frame 12, run on frame 12.
            for (var i = 0; i < 20; i++)
            {
                window!.RunFrame(0.02f);
            }
            window!.CaptureNextFrame(Path.Combine(AppContext.BaseDirectory, "baked-counter.png"));
            // The capture is taken from the next frame drawn, and the tiny step keeps the players
            // from moving on meanwhile.
            window.RunFrame(0.0001f);
            var px = window.LastCapture!;
            foreach (var (player, x) in new[] { (idle, -0.8f), (run, 0.8f) })
            {
                var frame = player.LastFrame;
                // One frame either side of 12 is allowed for rounding in the summed steps.
                Assert.InRange(frame, 11, 13);
                var height = Lit(px, cam, x) / PixelsPerUnit;
                // At frame 12 the post is 0.2 + 1.2 = 1.4 units, or 126 pixels. Neighbouring
                // frames differ by 0.1, so a tolerance of 0.03 still tells them apart.
                Assert.True(Math.Abs(height - (0.2f + 0.1f * frame)) < 0.03f, $"{player.AnimationName} frame {frame}: post {height} high");
            }
            // Idle runs out and rests on its last frame (1.6 high); run goes round again.
            for (var i = 0; i < 30; i++)
            {
                // Brings the total to 1.0 s, past idle's 0.5 s and run's 20 frames (about 0.67 s).
                window.RunFrame(0.02f);
            }
            Assert.True(idle.IsStoped);
            Assert.Equal(14, idle.LastFrame);
            Assert.False(run.IsStoped);
        }
    }

    /// <summary>Lit pixels in the screen column through the post at <paramref name="x"/>.</summary>
    private static int Lit(Color32[] px, Camera cam, float x)
    {
        var column = (int)cam.WorldToScreenPoint(new Vector3(x, 0f, 0f)).x;
        var n = 0;
        for (var y = 0; y < H; y++)
        {
            // Pixels are stored row by row. The background is black, so a small sum of channels is
            // enough to count as lit.
            var c = px[y * W + column];
            if (c.r + c.g + c.b > 60)
            {
                n++;
            }
        }
        return n;
    }
}
