/*
 * Works from the camera's pre-render hook: it switches off the cameras below, gets their picture
 * into a texture, blurs that into screenTexture and, on later frames, only redraws the stored
 * result. Two textures have different lifetimes: captureTexture holds the sharp scene and outlives
 * disabling, while screenTexture holds the blurred one and is dropped on disable. Instances form a
 * doubly linked chain through lower and upper; enabling one disables its lower neighbour, and
 * destroying one either wakes that neighbour or hands its cameras and link to the upper one.
 */
using Engine;
using Engine.Platform;
using Engine.Rendering;
using Host.Content.Res;

namespace Host.Render.Effects;

/// <summary>
/// On a dialog's camera: freezes the scene drawn by the cameras below once, blurs it and shows it
/// as the camera's background while those cameras are off. Stacked dialogs chain: the upper one
/// shows the lower dialog over the lower's frozen scene. Main thread only.
/// </summary>
public sealed class PreBlurOnce : Behaviour, ICameraRenderHooks
{
    /// <summary>The capture is the screen size shifted right by this.</summary>
    public int downsample = 1;

    /// <summary>Recomputed at every capture.</summary>
    public float blurSize = 3f;

    /// <summary>
    /// Cameras this instance switched off and must switch back on or pass upward. They are drawn in
    /// list order, so the lowest comes first.
    /// </summary>
    [NonSerialized] private readonly List<Camera> disabledCameras = [];
    [NonSerialized] private Material? blurMaterial;
    [NonSerialized] private RenderTexture? captureTexture;
    [NonSerialized] private PreBlurOnce? upper;
    [NonSerialized] private PreBlurOnce? lower;
    /// <summary>
    /// True while screenTexture holds a finished blur; clearing it makes the next pre-render
    /// capture and blur again.
    /// </summary>
    [NonSerialized] private bool captured;
    [NonSerialized] private RenderTexture? screenTexture;
    [NonSerialized] private int capturedWidth;
    [NonSerialized] private int capturedHeight;

    /// <summary>The "_Parameter" values of the last blur, in order (tests).</summary>
    internal List<float> BlurParameters { get; } = [];

    internal IReadOnlyList<Camera> DisabledCameras => disabledCameras;

    internal PreBlurOnce? Lower => lower;

    internal PreBlurOnce? Upper => upper;

    internal RenderTexture? CaptureTexture => captureTexture;

    internal RenderTexture? ScreenTexture => screenTexture;

    /// <summary>The blur size for a screen width: (width >> 8) × 0.6 kept within 1.9 … 6.</summary>
    internal static float BlurSizeFor(int screenWidth) => MathF.Max(1.9f, MathF.Min((screenWidth >> 8) * 0.6f, 6f));

    /// <summary>
    /// Read only for its effect: the layer lookup is done and cached before the first capture needs
    /// it.
    /// </summary>
    protected override void Awake() => _ = CameraStack.WaterMask;

    protected override void OnEnable()
    {
        if (lower == null && GetComponent<Camera>() is { } cam)
        {
            var below = new List<Camera>();
            CameraStack.Below(cam, below);
            // The list ascends by depth, so walking it backwards finds the nearest instance
            // underneath. Both ends of the link are set together.
            for (var i = below.Count - 1; i >= 0; i--)
            {
                if (below[i].GetComponent<PreBlurOnce>() is { } found && !ReferenceEquals(found, this))
                {
                    lower = found;
                    found.upper = this;
                    break;
                }
            }
        }
        if (lower != null && IsAlive(lower))
        {
            // Disabling the neighbour frees its blurred texture but leaves its captureTexture,
            // which CaptureChain reads later.
            lower.Enabled = false;
        }
    }

    protected override void OnDisable()
    {
        ReleaseScreen();
    }

    protected override void OnDestroy()
    {
        if (IsAlive(blurMaterial))
        {
            DestroyImmediate(blurMaterial);
        }
        blurMaterial = null;
        RenderTexture.ReleaseTemporary(captureTexture);
        captureTexture = null;
        ReleaseScreen();
        if (upper == null || !IsAlive(upper))
        {
            // With nobody above, the cameras come back on and the lower instance resumes. Its
            // blurred texture is gone, so its next pre-render builds a new one.
            CameraStack.Restore(disabledCameras);
            if (lower != null && IsAlive(lower))
            {
                lower.upper = null;
                lower.Enabled = true;
            }
            return;
        }
        // Hand the switched-off cameras and the lower instance to the instance above.
        var at = 0;
        foreach (var c in disabledCameras)
        {
            if (!upper.disabledCameras.Contains(c))
            {
                // Inserting at a rising index puts these cameras ahead of the upper's own in
                // unchanged order: [S1, S2] handed to [D] gives [S1, S2, D]. The deeper cameras
                // are therefore still drawn first and switched on again when the upper instance
                // ends.
                upper.disabledCameras.Insert(at++, c);
            }
        }
        disabledCameras.Clear();
        upper.lower = lower;
        if (lower != null && IsAlive(lower))
        {
            lower.upper = upper;
        }
    }

    void ICameraRenderHooks.OnPreCull(Camera camera)
    {
    }

    void ICameraRenderHooks.OnPreRender(Camera camera)
    {
        if (screenTexture == null || !screenTexture.IsCreated() || Screen.Width != capturedWidth || Screen.Height != capturedHeight)
        {
            // A lost texture or a resized window: capture again at the new size.
            captured = false;
            // The sharp capture is dropped only on a size change. When just the blurred texture is
            // missing, as after re-enabling, the kept capture is blurred again without redrawing
            // the scene.
            if (captureTexture != null && (Screen.Width != capturedWidth || Screen.Height != capturedHeight))
            {
                RenderTexture.ReleaseTemporary(captureTexture);
                captureTexture = null;
                ReleaseScreen();
            }
        }
        if (CameraStack.DisableBelow(camera, disabledCameras))
        {
            captured = false;
        }
        if (!captured)
        {
            captured = true;
            capturedWidth = Screen.Width;
            capturedHeight = Screen.Height;
            // Width 1920 gives 7 × 0.6 = 4.2; width 800 gives 1.8, raised to 1.9; width 2560 gives
            // exactly 6.
            blurSize = BlurSizeFor(Screen.Width);
            if (lower == null || !IsAlive(lower))
            {
                Capture();
                Blur(captureTexture!);
            }
            else
            {
                // A chained picture is needed only as blur input, so it lives in a temporary
                // texture and captureTexture stays untouched.
                var temp = RenderTexture.GetTemporary(Screen.Width >> downsample, Screen.Height >> downsample, 16);
                temp.FilterMode = FilterMode.Bilinear;
                temp.Create();
                temp.DiscardContents();
                Graphics.SetRenderTarget(temp);
                // The far value: 0 is the near plane in this engine, and nothing would draw over it.
                Graphics.Clear(false, true, Color.clear, 1f);
                CaptureChain(temp);
                Blur(temp);
                RenderTexture.ReleaseTemporary(temp);
            }
        }
        if (screenTexture != null && blurMaterial != null)
        {
            // Runs on each pre-render, not just after a capture, so the background is laid down
            // before the camera draws its own objects over it.
            Graphics.Blit(screenTexture, camera.TargetTexture, blurMaterial, 0);
        }
    }

    void ICameraRenderHooks.OnPostRender(Camera camera)
    {
    }

    /// <summary>The scene below, drawn once into <see cref="captureTexture"/> and kept.</summary>
    internal void Capture()
    {
        // Marks a texture just taken from the pool. It may already be created yet hold unrelated
        // pixels, so being created is not enough to skip drawing.
        var taken = false;
        if (captureTexture == null)
        {
            captureTexture = RenderTexture.GetTemporary(Screen.Width >> downsample, Screen.Height >> downsample, 16);
            captureTexture.FilterMode = FilterMode.Bilinear;
            taken = true;
        }
        if (!captureTexture.IsCreated())
        {
            captureTexture.Create();
        }
        else if (!taken)
        {
            // The texture was kept from an earlier call and is still intact, so the frozen scene
            // is reused.
            return;
        }
        captureTexture.DiscardContents();
        if (GetComponent<Camera>() is { } cam)
        {
            // Does nothing if the list is already filled, so a lost texture is redrawn from the
            // same cameras.
            CameraStack.DisableBelow(cam, disabledCameras);
        }
        CameraStack.RenderInto(disabledCameras, captureTexture);
    }

    /// <summary>
    /// Recurses to the lowest living instance first, which copies its frozen scene into the target.
    /// On the way back each instance draws its switched-off cameras on top, so dialogs stack from
    /// bottom to top.
    /// </summary>
    private void CaptureChain(RenderTexture target)
    {
        if (lower != null && IsAlive(lower))
        {
            lower.CaptureChain(target);
            CameraStack.RenderInto(disabledCameras, target);
            return;
        }
        Capture();
        Graphics.Blit(captureTexture, target);
    }

    private void Blur(RenderTexture source)
    {
        if (blurMaterial == null)
        {
            var shader = ResManager.GetShader("Custom/BlurOnce") as Shader ?? Shader.Find("Custom/BlurOnce");
            blurMaterial = new Material(shader) { Name = "BlurOnce" };
            blurMaterial.SetFloat("_Light", 0.6f);
        }
        if (screenTexture == null)
        {
            // Sized from the source, and kept until ReleaseScreen because it receives the final
            // result.
            screenTexture = RenderTexture.GetTemporary(source.Width, source.Height, 0, source.Format);
            screenTexture.FilterMode = FilterMode.Bilinear;
        }
        if (!screenTexture.IsCreated())
        {
            screenTexture.Create();
        }
        var second = RenderTexture.GetTemporary(source.Width, source.Height, 0, source.Format);
        second.FilterMode = FilterMode.Bilinear;
        BlurParameters.Clear();
        // Scales the blur to the reduced texture. With downsample 1 and blurSize 4.2, k is 0.5 and
        // the parameters are 2.5, then 2.9 and 3.9 in the loop.
        var k = 1f / (1 << downsample);
        SetParameter(k * blurSize + 0.4f);
        screenTexture.DiscardContents();
        Graphics.Blit(source, screenTexture, blurMaterial, 1);
        // Passes 2 and 1 alternate between the two textures. Each round ends in screenTexture, so
        // second can be released straight after.
        for (var i = 0; i < 2; i++)
        {
            SetParameter(i + 0.8f + k * blurSize);
            second.DiscardContents();
            Graphics.Blit(screenTexture, second, blurMaterial, 2);
            screenTexture.DiscardContents();
            Graphics.Blit(second, screenTexture, blurMaterial, 1);
        }
        RenderTexture.ReleaseTemporary(second);
    }

    private void SetParameter(float value)
    {
        blurMaterial!.SetFloat("_Parameter", value);
        BlurParameters.Add(value);
    }

    private void ReleaseScreen()
    {
        RenderTexture.ReleaseTemporary(screenTexture);
        screenTexture = null;
    }
}
