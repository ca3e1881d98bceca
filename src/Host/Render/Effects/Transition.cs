using Engine;
using Engine.Platform;
using Engine.Rendering;
using Host.Script;

namespace Host.Render.Effects;

/// <summary>
/// On a camera: freezes the picture of every camera below once and shows it through a transition
/// material whose "_Amount" the scripts animate, while those cameras are off. Script-bound; main
/// thread only.
/// </summary>
public sealed class Transition : LuaBehaviour, ICameraRenderHooks
{
    private static readonly int amountId = Shader.PropertyToID("_Amount");

    /// <summary>The transition material (script-facing).</summary>
    public Material? material;

    [NonSerialized] private Camera? transitionCamera;
    [NonSerialized] private bool captured;
    [NonSerialized] private RenderTexture? screenTexture;
    [NonSerialized] private readonly List<Camera> disabledCameras = [];
    [NonSerialized] private float amount;

    /// <summary>Writes "_Amount" of the material too.</summary>
    public float Amount
    {
        get => amount;
        set
        {
            amount = value;
            material?.SetFloat(amountId, value);
        }
    }

    internal IReadOnlyList<Camera> DisabledCameras => disabledCameras;

    /// <summary>The frozen picture (tests).</summary>
    internal RenderTexture? ScreenTexture => screenTexture;

    /// <summary>Switches the cameras below off (once) and the transition camera on.</summary>
    public void DisableCameras()
    {
        if (transitionCamera == null)
        {
            return;
        }
        if (CameraStack.DisableBelow(transitionCamera, disabledCameras))
        {
            captured = false;
        }
        transitionCamera.Enabled = true;
    }

    /// <summary>Brings the cameras back and switches the transition camera off; nothing when none were switched off.</summary>
    public void EnableCameras()
    {
        if (disabledCameras.Count == 0)
        {
            return;
        }
        CameraStack.Restore(disabledCameras);
        if (transitionCamera != null)
        {
            transitionCamera.Enabled = false;
        }
    }

    protected override void Awake()
    {
        transitionCamera = GetComponent<Camera>();
        _ = CameraStack.WaterMask;
        Amount = 0f;
        base.Awake();
    }

    protected override void OnDisable()
    {
        RenderTexture.ReleaseTemporary(screenTexture);
        screenTexture = null;
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        EnableCameras();
        base.OnDestroy();
    }

    void ICameraRenderHooks.OnPreCull(Camera camera)
    {
    }

    void ICameraRenderHooks.OnPreRender(Camera camera)
    {
    }

    void ICameraRenderHooks.OnPostRender(Camera camera)
    {
        if (material == null)
        {
            return;
        }
        if (screenTexture == null || screenTexture.Width != Screen.Width || screenTexture.Height != Screen.Height)
        {
            RenderTexture.ReleaseTemporary(screenTexture);
            screenTexture = RenderTexture.GetTemporary(Screen.Width, Screen.Height, 16);
            screenTexture.FilterMode = FilterMode.Bilinear;
            captured = false;
        }
        if (!screenTexture.IsCreated())
        {
            screenTexture.Create();
            captured = false;
        }
        if (!captured)
        {
            captured = true;
            if (transitionCamera != null)
            {
                CameraStack.DisableBelow(transitionCamera, disabledCameras);
            }
            screenTexture.DiscardContents();
            CameraStack.RenderInto(disabledCameras, screenTexture);
        }
        Graphics.Blit(screenTexture, camera.TargetTexture, material, -1);
    }
}
