/*
 * Runs the blur and transition effects in a real window and judges them by screenshot pixels. One
 * scenario passes through one dialog, two stacked dialogs, closing both, and a half-finished
 * transition, so each stage depends on the state the previous one left. Cameras are orthographic
 * with one unit per pixel, which lets world positions be turned into pixel positions by hand:
 * pixel x is 320 plus world x. Layers keep each panel visible to its own dialog camera alone.
 */
using Engine;
using Engine.Raylib;
using Engine.Rendering;
using Host.Render.Effects;

namespace Host.Render.Tests.Effects;

/// <summary>
/// A checkerboard scene blurred behind a dialog, a second dialog stacked on it, then a transition
/// at half amount over the frozen picture; screenshots checked by pixels.
/// </summary>
public sealed class CaptureEffectWindowTests : IDisposable
{
    private const int W = 640;
    private const int H = 360;
    private const int FirstPanel = 8;
    private const int SecondPanel = 9;

    public CaptureEffectWindowTests() => EngineLoop.Reset();

    public void Dispose() => EngineLoop.Reset();

    [WindowFact]
    public void DialogsBlurTheFrozenSceneAndATransitionWipesIt()
    {
        Assert.True(RaylibWindow.TryOpen(W, H, "capture effects", out var window, out var reason), reason);
        using (window)
        {
            // The shaders must be registered before the effects and materials that look them up
            // are created.
            SampleData.RegisterShaders("custom_blur_once.shader", "custom_transition.shader");
            // 20 × 20 pixel checker cells over the whole window (1 unit = 1 pixel).
            var scene = Cam("scene", 0, ~((1 << FirstPanel) | (1 << SecondPanel)), CameraClearFlags.SolidColor);
            Quad("checker", 0, new Vector3(0f, 0f, 0f), new Vector2(W, H), new Material(Shader.Find("Unlit/Texture")) { MainTexture = Checker() });

            var first = Cam("first dialog", 1, 1 << FirstPanel, CameraClearFlags.Depth);
            // Centred at x = -160 and 160 wide, the panel covers pixels 80 to 240 across and 100
            // to 260 down.
            Quad("first panel", FirstPanel, new Vector3(-160f, 0f, 0f), new Vector2(160f, 160f), new Material(Shader.Find("Unlit/Texture")) { Color = Color.red });
            var firstBlur = first.GameObject.AddComponent<PreBlurOnce>();

            window!.RunFrame(0.02f);
            // Shot runs one more frame, so this picture also shows that the frozen background
            // survives past the frame that captured it.
            var px = Shot(window, "capture-one-dialog.png");
            Assert.False(scene.Enabled);
            // Outside the panel: the checker is blurred to an even grey and dimmed by 0.6.
            foreach (var x in new[] { 40, 75, 110, 300, 470, 600 })
            {
                // Row 60 lies above the panel, which starts at row 100, so x = 110 is background
                // too. Black and white average to about 127, and 0.6 of that is about 77, well
                // inside the range.
                var c = At(px, x, 60);
                Assert.InRange(c.r, 40, 120);
                Assert.True(Math.Abs(c.r - c.g) < 6 && Math.Abs(c.g - c.b) < 6, $"grey at {x}: {c}");
            }
            AssertNear(Color.red, At(px, 160, 180), "first panel, sharp");

            var second = Cam("second dialog", 2, 1 << SecondPanel, CameraClearFlags.Depth);
            // Covers pixels 400 to 560 across, clear of the first panel, so each can be sampled at
            // its own centre.
            Quad("second panel", SecondPanel, new Vector3(160f, 0f, 0f), new Vector2(160f, 160f), new Material(Shader.Find("Unlit/Texture")) { Color = Color.blue });
            var secondBlur = second.GameObject.AddComponent<PreBlurOnce>();
            window.RunFrame(0.02f);
            px = Shot(window, "capture-two-dialogs.png");
            Assert.False(first.Enabled);
            Assert.False(firstBlur.Enabled);
            AssertNear(Color.blue, At(px, 480, 180), "second panel, sharp");
            // The first panel is now part of the blurred, dimmed background: red but darker, with soft edges.
            var firstCentre = At(px, 160, 180);
            // Full red dimmed by 0.6 is about 153. The centre is 80 pixels from the nearest edge,
            // so little of the surroundings bleeds into it.
            Assert.True(firstCentre.r > 110 && firstCentre.r < 170 && firstCentre.g < 40, $"first panel blurred: {firstCentre}");
            // Pixel 80 is the panel's left edge, where the blur mixes red with the darker
            // background.
            var firstEdge = At(px, 80, 180);
            Assert.True(firstEdge.r > 50 && firstEdge.r < firstCentre.r - 15, $"first panel edge soft: {firstEdge}");

            // Take the stack down from the top, each blur before its camera's object. The last
            // blur returns the scene camera, which the transition needs live. The panel quads stay
            // in the world, but no remaining camera has their layers in its mask.
            EngineObject.DestroyImmediate(secondBlur);
            EngineObject.DestroyImmediate(second.GameObject);
            EngineObject.DestroyImmediate(firstBlur);
            EngineObject.DestroyImmediate(first.GameObject);
            Assert.True(scene.Enabled);

            // With an empty mask and no clear this camera draws no objects of its own; what it
            // shows comes from the transition.
            var wipe = Cam("transition", 5, 0, CameraClearFlags.Nothing);
            wipe.Enabled = false;
            var transition = wipe.GameObject.AddComponent<Transition>();
            transition.material = new Material(Shader.Find("Custom/Transition"));
            transition.DisableCameras();
            // Half of 640 puts the wipe's edge at x = 320: samples at 100 and 300 are wiped, those
            // at 330 and 350 are not.
            transition.Amount = 0.5f;
            window.RunFrame(0.02f);
            px = Shot(window, "capture-transition.png");
            Assert.False(scene.Enabled);
            AssertNear(Color.black, At(px, 100, 100), "wiped left half");
            AssertNear(Color.black, At(px, 300, 250), "wiped left half, lower");
            // The right half is the frozen checker, sharp.
            var light = At(px, 330, 10);
            var dark = At(px, 350, 10);
            Assert.True((light.r > 240 && dark.r < 15) || (light.r < 15 && dark.r > 240), $"sharp checker: {light} / {dark}");
            transition.EnableCameras();
            Assert.True(scene.Enabled);
            Assert.False(wipe.Enabled);
        }
    }

    private static Camera Cam(string name, float depth, int mask, CameraClearFlags clear)
    {
        var cam = new GameObject(name).AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        cam.Orthographic = true;
        // This is half the visible height: 180 gives 360 units over 360 pixels, hence one unit per
        // pixel.
        cam.OrthographicSize = H / 2f;
        cam.Depth = depth;
        cam.CullingMask = mask;
        cam.ClearFlags = clear;
        cam.BackgroundColor = new Color(0.1f, 0.1f, 0.3f, 1f);
        return cam;
    }

    private static void Quad(string name, int layer, Vector3 centre, Vector2 size, Material material)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = centre;
        // The built-in quad has sides of one unit, so the scale is the size in pixels.
        go.Transform.LocalScale = new Vector3(size.x, size.y, 1f);
        go.AddComponent<MeshFilter>().SharedMesh = BuiltinMeshes.Quad;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    /// <summary>32 × 18 cells of black and white, one texel each.</summary>
    private static Texture2D Checker()
    {
        const int w = W / 20, h = H / 20;
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Cells whose x + y is even are white, the others black, so neighbours in a row or
                // column always differ.
                var v = (byte)(((x + y) & 1) == 0 ? 255 : 0);
                var i = (y * w + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = v;
                rgba[i + 3] = 255;
            }
        }
        // Loading the PNG replaces the 1 × 1 start size with 32 × 18. Point filtering keeps the
        // cell edges hard when the texture is stretched to the window; smoothing would spoil the
        // sharpness check.
        var t = new Texture2D(1, 1) { Name = "checker", FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        Assert.True(t.LoadImage(PngEncoder.Encode(w, h, rgba)));
        return t;
    }

    /// <summary>
    /// The capture is requested first and filled in by the next frame, so each shot advances the
    /// engine by 0.02 s.
    /// </summary>
    private static Color32[] Shot(RaylibWindow window, string file)
    {
        window.CaptureNextFrame(Path.Combine(AppContext.BaseDirectory, file));
        window.RunFrame(0.02f);
        return window.LastCapture!;
    }

    // Screenshot rows run from the top.
    private static Color32 At(Color32[] px, int x, int yFromTop) => px[yFromTop * W + x];

    /// <summary>
    /// Each colour channel may be off by at most 9 of 255; alpha is not compared.
    /// </summary>
    private static void AssertNear(Color expected, Color32 actual, string what)
    {
        Color32 e = expected;
        Assert.True(Math.Abs(e.r - actual.r) < 10 && Math.Abs(e.g - actual.g) < 10 && Math.Abs(e.b - actual.b) < 10, $"{what}: expected {e}, got {actual}");
    }
}
