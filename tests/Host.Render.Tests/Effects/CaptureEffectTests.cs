/*
 * Exercises the capture effects without a window, on a null graphics device and hand-driven engine
 * ticks. PreBlurOnce and Transition take a picture of the cameras below them, switch those cameras
 * off and hand them back when closed; DistortionMobileCamera draws through a second camera into a
 * global texture. The tests build cameras at rising depths, add an effect, tick a frame so the
 * capture happens, then check camera states, links between stacked effects and texture sizes.
 * Engine, graphics and screen state is global, so it is reset around each test.
 */
using Engine;
using Engine.Platform;
using Engine.Rendering;
using Host.Render.Effects;

namespace Host.Render.Tests.Effects;

public sealed class CaptureEffectTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the size is back at 1280 × 720 even after a
    /// test that resized the screen. The expected texture sizes below derive from it.
    /// </summary>
    public CaptureEffectTests()
    {
        EngineLoop.Reset();
        Graphics.Reset(new NullGraphicsDevice());
        Graphics.Install();
        Screen.SetSize(1280, 720);
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        Graphics.Reset(new NullGraphicsDevice());
    }

    /// <summary>
    /// Depth decides which cameras count as below an effect: a scene at 0 is frozen by a dialog at
    /// 1.
    /// </summary>
    private static Camera Cam(string name, float depth)
    {
        var cam = new GameObject(name).AddComponent<Camera>();
        cam.Depth = depth;
        return cam;
    }

    private static void Frame() => EngineLoop.Tick(0.02f);

    /// <summary>
    /// The cases fit width * 3 / 1280 held between 1.9 and 6: 1280 gives 3, 720 would give 1.69 and
    /// is raised to 1.9, and 4096 would give 9.6 and is cut to 6.
    /// </summary>
    [Theory]
    [InlineData(1280, 3f)]
    [InlineData(2560, 6f)]
    [InlineData(720, 1.9f)]
    [InlineData(4096, 6f)]
    public void BlurSizeFollowsTheScreenWidth(int width, float size) => Assert.Equal(size, PreBlurOnce.BlurSizeFor(width), 5);

    [Fact]
    public void ADialogFreezesAndBlursTheSceneBelowOnce()
    {
        var scene = Cam("scene", 0);
        var dialog = Cam("dialog", 1);
        dialog.ClearFlags = CameraClearFlags.Depth;
        var blur = dialog.GameObject.AddComponent<PreBlurOnce>();
        Frame();
        Assert.False(scene.Enabled);
        Assert.Equal([scene], blur.DisabledCameras);
        // The capture is taken at half the screen size in each direction, 1280 × 720 becoming 640
        // × 360.
        Assert.Equal(640, blur.CaptureTexture!.Width);
        Assert.Equal(360, blur.CaptureTexture.Height);
        Assert.Equal(3f, blur.blurSize, 5);
        Assert.Equal(3, blur.BlurParameters.Count);
        Assert.Equal(1.9f, blur.BlurParameters[0], 5);
        Assert.Equal(2.3f, blur.BlurParameters[1], 5);
        Assert.Equal(3.3f, blur.BlurParameters[2], 5);
        var picture = blur.ScreenTexture;
        Frame();
        // The same texture object after a second frame shows that the picture is kept, not taken
        // again while the size is unchanged.
        Assert.Same(picture, blur.ScreenTexture);
        Assert.Equal(0, blur.BlurParameters.Count - 3);

        // A resized window is a lost capture: the scene is captured again at the new size.
        Screen.SetSize(800, 600);
        Frame();
        Assert.Equal(400, blur.CaptureTexture!.Width);
        Assert.Equal(1.9f, blur.blurSize, 5);

        // Destroying the component must give the scene camera back, or the scene would stay dark
        // after the dialog closes.
        EngineObject.DestroyImmediate(blur);
        Assert.True(scene.Enabled);
    }

    [Fact]
    public void StackedDialogsChainAndHandBackOnClose()
    {
        var scene = Cam("scene", 0);
        var first = Cam("first dialog", 1);
        var firstBlur = first.GameObject.AddComponent<PreBlurOnce>();
        Frame();
        var second = Cam("second dialog", 2);
        var secondBlur = second.GameObject.AddComponent<PreBlurOnce>();
        // The links are made while the component is being added, before a frame runs, and the
        // lower blur is switched off at that moment. The first dialog's camera goes off only with
        // the capture in the next frame.
        Assert.Same(firstBlur, secondBlur.Lower);
        Assert.Same(secondBlur, firstBlur.Upper);
        Assert.False(firstBlur.Enabled);
        Frame();
        Assert.False(first.Enabled);
        Assert.False(scene.Enabled);
        // Only the first dialog is listed: the scene was already off and still belongs to the
        // first blur. This ownership is what keeps the scene frozen when the second dialog closes.
        Assert.Equal([first], secondBlur.DisabledCameras);

        // Closing the second brings the first dialog back; the scene stays frozen under it.
        EngineObject.DestroyImmediate(secondBlur);
        Assert.True(first.Enabled);
        Assert.True(firstBlur.Enabled);
        Assert.Null(firstBlur.Upper);
        Assert.False(scene.Enabled);
        EngineObject.DestroyImmediate(firstBlur);
        Assert.True(scene.Enabled);
    }

    [Fact]
    public void TheChainCaptureClearsDepthToTheFarPlane()
    {
        var device = new ClearRecordingDevice();
        Graphics.Reset(device);
        Graphics.Install();
        Cam("scene", 0);
        Cam("first", 1).GameObject.AddComponent<PreBlurOnce>();
        Frame();
        var second = Cam("second", 2).GameObject.AddComponent<PreBlurOnce>();
        // Drop the clears made for the first dialog's capture, so that the checks below see just
        // the frame in which the stacked capture is made.
        device.DepthClears.Clear();
        Frame();
        Assert.NotEmpty(device.DepthClears);
        // 0 is the near plane here: clearing the chain's target to it would hide everything drawn into it.
        Assert.All(device.DepthClears, c => Assert.Equal(1f, c.Depth));
        Assert.NotNull(second.ScreenTexture);
    }

    [Fact]
    public void ClosingAMiddleDialogHandsItsCamerasUp()
    {
        var scene = Cam("scene", 0);
        var a = Cam("a", 1).GameObject.AddComponent<PreBlurOnce>();
        Frame();
        var b = Cam("b", 2).GameObject.AddComponent<PreBlurOnce>();
        Frame();
        var c = Cam("c", 3).GameObject.AddComponent<PreBlurOnce>();
        Frame();
        // The middle blur had switched off a's camera. On closing it must join its two neighbours
        // and pass that camera to c; otherwise nobody would be left to turn it on again.
        EngineObject.DestroyImmediate(b);
        Assert.Same(a, c.Lower);
        Assert.Same(c, a.Upper);
        Assert.Contains(a.GetComponent<Camera>()!, c.DisabledCameras);
        Assert.False(a.Enabled);
        // Closing the top one wakes a, which still holds the scene, so the scene stays off.
        EngineObject.DestroyImmediate(c);
        Assert.True(a.Enabled);
        Assert.False(scene.Enabled);
    }

    [Fact]
    public void TransitionSwitchesCamerasAndWritesTheAmount()
    {
        var scene = Cam("scene", 0);
        var ui = Cam("ui", 1);
        var cam = Cam("transition", 5);
        cam.Enabled = false;
        var t = cam.GameObject.AddComponent<Transition>();
        t.material = new Material(Shader.Find(null));
        // Handing back before anything was taken must leave the cameras as they are.
        t.EnableCameras();
        Assert.False(cam.Enabled);
        Assert.True(scene.Enabled);
        // The transition's own camera goes on as the others go off, since it has to show the
        // frozen picture in their place.
        t.DisableCameras();
        Assert.True(cam.Enabled);
        Assert.False(scene.Enabled);
        Assert.False(ui.Enabled);
        t.Amount = 0.5f;
        Assert.Equal(0.5f, t.material.GetFloat("_Amount"));
        Frame();
        // Unlike the blur's capture, this picture has the full screen width.
        Assert.Equal(1280, t.ScreenTexture!.Width);
        // A resized window takes a new picture at the new size.
        Screen.SetSize(800, 600);
        Frame();
        Assert.Equal(800, t.ScreenTexture!.Width);
        t.EnableCameras();
        Assert.True(scene.Enabled && ui.Enabled);
        Assert.False(cam.Enabled);
        Assert.Empty(t.DisabledCameras);
    }

    [Fact]
    public void TheGrabCameraDrawsAtTheScaledSizeAndFollowsTheMainCamera()
    {
        var main = Cam("main", 3);
        main.GameObject.Tag = Camera.MainCameraTag;
        var grab = new GameObject("distortion").AddComponent<DistortionMobileCamera>();
        grab.TextureScale = 0.5f;
        Frame();
        Frame();
        Frame();
        Assert.NotNull(grab.GrabCamera);
        // One below the main camera's depth of 3, so the grab is drawn before the main camera.
        Assert.Equal(2, grab.GrabCamera!.Depth);
        Assert.Equal(CameraClearFlags.Depth, grab.GrabCamera.ClearFlags);
        // -17 is ~(1 << 4): all layers except layer 4.
        Assert.Equal(-17, grab.GrabCamera.CullingMask);
        Assert.Equal(640, grab.GrabTexture!.Width);
        Assert.Equal(360, grab.GrabTexture.Height);
        Assert.Same(grab.GrabTexture, Shader.GetGlobalTexture(DistortionMobileCamera.GrabTextureName));
        // The grab camera follows the main camera's enabled state at the next tick, in both
        // directions.
        main.Enabled = false;
        Frame();
        Assert.False(grab.GrabCamera.Enabled);
        main.Enabled = true;
        Frame();
        Assert.True(grab.GrabCamera.Enabled);
        // The texture is published globally, so the effect has to withdraw it when it goes.
        EngineObject.DestroyImmediate(grab);
        Assert.Null(Shader.GetGlobalTexture(DistortionMobileCamera.GrabTextureName));
    }
}
