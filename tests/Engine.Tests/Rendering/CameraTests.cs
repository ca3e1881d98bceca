/*
 * Covers the camera from its coordinate conversions and frustum corners to render order, render
 * hooks, image effects and depth textures. Conversion tests mostly build a camera with At and
 * check the numbers directly. Rendering tests tick the engine or call Render, then read the
 * counters and the log of the fixture's Device. The small behaviours at the end sit on camera
 * objects, where they record callbacks or render from within one.
 */
using Engine.Platform;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class CameraTests : RenderingFixture
{
    /// <summary>
    /// The aspect is fixed at 16:9, so results do not hang on the screen size; tests that do need
    /// the screen call ResetAspect afterwards.
    /// </summary>
    private static Camera At(Vector3 position, Quaternion rotation, bool orthographic = false)
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Transform.SetPositionAndRotation(position, rotation);
        cam.Orthographic = orthographic;
        cam.Aspect = 16f / 9f;
        return cam;
    }

    /// <summary>
    /// Each row holds the projection kind, then x and y as fractions of the view, then the distance
    /// in front of the camera.
    /// </summary>
    public static TheoryData<bool, float, float, float> ViewportPoints => new()
    {
        { false, 0.5f, 0.5f, 10f },
        { false, 0f, 0f, 3f },
        { false, 0.9f, 0.2f, 50f },
        { true, 0.5f, 0.5f, 10f },
        { true, 1f, 0f, 2f },
        { true, 0.25f, 0.75f, 99f },
    };

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).magnitude < 1e-4f, $"expected {expected}, got {actual}");

    [Theory]
    [MemberData(nameof(ViewportPoints))]
    public void ViewportAndWorldConvertBothWays(bool ortho, float x, float y, float z)
    {
        var cam = At(new Vector3(3, 20, -4), Quaternion.Euler(60, 30, 0), ortho);
        var world = cam.ViewportToWorldPoint(new Vector3(x, y, z));
        var back = cam.WorldToViewportPoint(world);
        Assert.Equal(x, back.x, 3);
        Assert.Equal(y, back.y, 3);
        // Only two decimals here, since distances run up to 99 and the float error grows with
        // them.
        Assert.Equal(z, back.z, 2);
        // z is the distance along the camera's forward axis.
        Assert.Equal(z, Vector3.Dot(world - cam.Transform.Position, cam.Transform.Forward), 2);
    }

    [Fact]
    public void CentreOfTheViewIsStraightAhead()
    {
        var cam = At(new Vector3(0, 10, 0), Quaternion.Euler(90, 0, 0));
        var p = cam.WorldToViewportPoint(new Vector3(0, 0, 0));
        Near(new Vector3(0.5f, 0.5f, 10f), p);
        // Left-handed: with the camera looking down, +x is to the right of the picture and +z to the top.
        Assert.True(cam.WorldToViewportPoint(new Vector3(1, 0, 0)).x > 0.5f);
        Assert.True(cam.WorldToViewportPoint(new Vector3(0, 0, 1)).y > 0.5f);
    }

    [Fact]
    public void ScreenUsesPixelsOfTheCameraRect()
    {
        Screen.SetSize(1280, 720);
        var cam = At(Vector3.zero, Quaternion.identity);
        // Drops the fixed 16:9, so that the aspect follows the rect: half of 1280 by the full 720
        // pixels.
        cam.ResetAspect();
        cam.Rect = new Rect(0.5f, 0f, 0.5f, 1f);
        Assert.Equal(640f / 720f, cam.Aspect, 5);
        var s = cam.WorldToScreenPoint(new Vector3(0, 0, 5));
        // The rect starts at pixel 640 and is 640 wide, so its middle lies at 640 + 320 = 960.
        Assert.Equal(960f, s.x, 2);
        Assert.Equal(360f, s.y, 2);
        Near(new Vector3(0.5f, 0.5f, 5f), cam.ScreenToViewportPoint(s));
    }

    [Fact]
    public void ScreenRayStartsOnTheNearPlaneAndPassesTheFrustumCorner()
    {
        Screen.SetSize(1280, 720);
        var cam = At(new Vector3(1, 2, 3), Quaternion.Euler(20, 40, 0));
        cam.ResetAspect();
        // Pixel (1280, 720) is the top right corner of the view, because screen y grows upwards.
        var ray = cam.ScreenPointToRay(new Vector3(1280, 720, 0));
        var corners = new Vector3[4];
        cam.CalculateFrustumCorners(new Rect(0, 0, 1, 1), 7f, corners);
        // The corners come in camera space, so they need the camera's transform before they can be
        // compared with a world ray. Index 2 is the top right.
        var topRight = cam.Transform.TransformPoint(corners[2]);
        var toCorner = (topRight - ray.origin).normalized;
        Assert.True(Vector3.Dot(toCorner, ray.direction) > 0.99999f);
        // Measured along the forward axis and not along the slanted ray, the origin is exactly one
        // near distance away.
        Assert.Equal(cam.NearClipPlane, Vector3.Dot(ray.origin - cam.Transform.Position, cam.Transform.Forward), 3);

        var centre = cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        Assert.True(Vector3.Dot(centre.direction, cam.Transform.Forward) > 0.99999f);
    }

    [Fact]
    public void FrustumCornersAreOrderedAndHaveForwardLengthZ()
    {
        var cam = At(Vector3.zero, Quaternion.identity);
        // Half of 90° is 45°, so at depth 1 the half height is tan 45° = 1, and aspect 2 makes the
        // half width 2. The order is bottom left, top left, top right, bottom right.
        cam.FieldOfView = 90f;
        cam.Aspect = 2f;
        var c = new Vector3[4];
        cam.CalculateFrustumCorners(new Rect(0, 0, 1, 1), 1f, c);
        Near(new Vector3(-2, -1, 1), c[0]);
        Near(new Vector3(-2, 1, 1), c[1]);
        Near(new Vector3(2, 1, 1), c[2]);
        Near(new Vector3(2, -1, 1), c[3]);

        cam.Orthographic = true;
        // For an orthographic camera the size is the half height at any depth: 3 high and 3 × 2 =
        // 6 wide, even at z = 4.
        cam.OrthographicSize = 3f;
        cam.CalculateFrustumCorners(new Rect(0, 0, 1, 1), 4f, c);
        Near(new Vector3(6, 3, 4), c[2]);
    }

    [Fact]
    public void CamerasRenderByDepthAndManualRenderWorksWhenDisabled()
    {
        var mesh = QuadMesh();
        // Made in the opposite order to their depths, so the expected order can only come from
        // sorting.
        var top = MakeCamera("top", 5);
        var bottom = MakeCamera("bottom", -1);
        var off = MakeCamera("off", 0);
        off.Enabled = false;
        var order = new List<string>();
        Camera.PreRender += Note;
        try
        {
            Object("q", Vector3.zero, mesh, new Material(Opaque));
            EngineLoop.Tick(0.016f);
            Assert.Equal(["bottom", "top"], order);
            Assert.Equal(2, Device.CameraRenders);

            // The tick skipped this disabled camera, but a direct call still renders it. With one
            // quad in view of each camera, renders and draws both reach 3.
            off.Render();
            Assert.Equal(3, Device.CameraRenders);
            Assert.Equal(3, Device.Draws);
            Assert.Equal(-1, Camera.CompareDepth(bottom, top));
            // The disabled camera is not counted.
            Assert.Equal(2, Camera.AllCamerasCount);
        }
        finally
        {
            // The event is static, so a handler left attached would go on being called by cameras
            // of later tests.
            Camera.PreRender -= Note;
        }

        void Note(Camera c) => order.Add(c.Name);
    }

    [Fact]
    public void MainCameraIsTheFirstEnabledOneTagged()
    {
        var a = MakeCamera("a");
        var b = MakeCamera("b");
        Assert.Null(Camera.Main);
        // The second camera is tagged first, yet the first one wins, so the order of tagging does
        // not decide.
        b.GameObject.Tag = Camera.MainCameraTag;
        a.GameObject.Tag = Camera.MainCameraTag;
        Assert.Same(a, Camera.Main);
        a.Enabled = false;
        Assert.Same(b, Camera.Main);
    }

    [Fact]
    public void CopyFromTakesSettingsAndPose()
    {
        var main = At(new Vector3(1, 2, 3), Quaternion.Euler(10, 20, 0));
        main.FieldOfView = 35;
        main.Depth = 4;
        // As bits, -17 is every layer except bit 4, which shows that a negative mask is copied
        // unchanged.
        main.CullingMask = -17;
        main.ClearFlags = CameraClearFlags.Depth;
        var grab = new GameObject("grab").AddComponent<Camera>();
        grab.CopyFrom(main);
        Assert.Equal((35f, 4f, -17, CameraClearFlags.Depth), (grab.FieldOfView, grab.Depth, grab.CullingMask, grab.ClearFlags));
        Assert.Equal(main.Transform.Position, grab.Transform.Position);
        // Equal matrices show that the pose was taken over as well as the settings.
        Assert.Equal(main.WorldToCameraMatrix, grab.WorldToCameraMatrix);
    }

    [Fact]
    public void HooksRunInOrderAndEffectsChainThroughPooledTextures()
    {
        Screen.SetSize(1280, 720);
        var cam = MakeCamera();
        var log = new List<string>();
        var hooks = cam.GameObject.AddComponent<HookRecorder>();
        hooks.Log = log;
        var first = cam.GameObject.AddComponent<BlitEffect>();
        var second = cam.GameObject.AddComponent<BlitEffect>();
        // Hooks and effects write to one shared list, so the list shows their order relative to
        // each other.
        first.Log = second.Log = log;
        first.Label = "first";
        second.Label = "second";
        Object("q", Vector3.zero, QuadMesh(), new Material(Opaque));

        EngineLoop.Tick(0.016f);
        // The scene is drawn into a temporary texture, the first effect passes it on to another,
        // and the last effect writes to the screen. That takes two textures and two blits.
        Assert.Equal(["PreCull", "PreRender", "PostRender", "first:temp>temp", "second:temp>screen"], log);
        Assert.Equal(2, Device.Blits);
        Assert.Equal(2, Device.RenderTargetAllocations);
        // The frame must leave the device on target 0, the screen, with a full-size viewport.
        Assert.Equal(0, Device.CurrentTarget);
        Assert.Equal(new PixelRect(0, 0, 1280, 720), Device.CurrentViewport);

        EngineLoop.Tick(0.016f);
        // The second frame takes its textures from the pool, so allocations stay at 2 while blits
        // rise to 4.
        Assert.Equal(2, Device.RenderTargetAllocations);
        Assert.Equal(4, Device.Blits);

        // With the second effect off, the first becomes the last in the chain and must write to
        // the screen itself.
        second.Enabled = false;
        log.Clear();
        EngineLoop.Tick(0.016f);
        Assert.Equal("first:temp>screen", log[^1]);
    }

    [Fact]
    public void DepthTextureModePublishesTheDepthImageAndCopiesToTheTarget()
    {
        var cam = MakeCamera();
        cam.DepthTextureMode = DepthTextureMode.Depth;
        var target = new RenderTexture(256, 128, 24);
        cam.TargetTexture = target;
        EngineLoop.Tick(0.016f);
        var depth = Shader.GetGlobalTexture("_CameraDepthTexture");
        Assert.NotNull(depth);
        // The depth image takes the width of the camera's target, not that of the screen.
        Assert.Equal(256, depth!.Width);
        Assert.Equal(1, Device.Blits);
        // The last logged entry must land on the texture that the caller gave to the camera.
        Assert.Equal(target.TargetHandle, Device.Log[^1].Target);
    }

    [Fact]
    public void ACameraCanRenderAnotherIntoATextureFromItsHook()
    {
        var capture = new RenderTexture(64, 64, 16);
        var below = MakeCamera("below", 0);
        // Disabled, so that only the hook renders it; otherwise the tick would render it once
        // more.
        below.Enabled = false;
        var top = MakeCamera("top", 1);
        var grab = top.GameObject.AddComponent<CaptureBelow>();
        grab.Below = below;
        grab.Target = capture;
        Object("q", Vector3.zero, QuadMesh(), new Material(Opaque));

        EngineLoop.Tick(0.016f);

        Assert.Equal(2, Device.CameraRenders);
        Assert.Equal(2, Device.Draws);
        // The capture is logged before the screen, because the nested render finishes before the
        // outer camera draws.
        Assert.Equal(capture.TargetHandle, Device.Log[0].Target);
        Assert.Equal(0, Device.Log[1].Target);
        Assert.Null(below.TargetTexture);
    }
}

/// <summary>
/// Writes each hook's name to a list that a test can replace with a shared one.
/// </summary>
public sealed class HookRecorder : Behaviour, ICameraRenderHooks
{
    public List<string> Log = [];

    public void OnPreCull(Camera camera) => Log.Add("PreCull");

    public void OnPreRender(Camera camera) => Log.Add("PreRender");

    public void OnPostRender(Camera camera) => Log.Add("PostRender");
}

/// <summary>
/// Logs where the picture comes from and goes to, then copies it on. A null destination means the
/// screen.
/// </summary>
public sealed class BlitEffect : Behaviour, IImageEffect
{
    public List<string> Log = [];
    public string Label = "";

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        Log.Add($"{Label}:{(source.IsTemporary ? "temp" : "rt")}>{(destination == null ? "screen" : destination.IsTemporary ? "temp" : "rt")}");
        // Without this copy the next effect, or the screen, would not receive the picture.
        Graphics.Blit(source, destination);
    }
}

/// <summary>Draws a disabled camera into a texture before its own camera draws (as the dialog blur does).</summary>
public sealed class CaptureBelow : Behaviour, ICameraRenderHooks
{
    public Camera? Below;
    public RenderTexture? Target;

    public void OnPreCull(Camera camera)
    {
    }

    public void OnPreRender(Camera camera)
    {
        // The target is set only for this one render and cleared after it, so the lower camera
        // does not stay bound to the texture. Below must be assigned before the first frame, or
        // this line throws.
        Below!.TargetTexture = Target;
        Below.Render();
        Below.TargetTexture = null;
    }

    public void OnPostRender(Camera camera)
    {
    }
}
