/*
 * Drives a helper camera through a coroutine and a per-frame check. Enabling drops whatever was
 * held and starts Initialize, which waits for a main camera, attaches a copy of it as a child and
 * lets CreateTexture publish that copy's target to the shaders. Update does nothing until the copy
 * exists, then either restarts the same sequence when the texture is lost or mirrors the main
 * camera's on/off state. ReleaseResources undoes the whole set, so a rebuild starts from nothing.
 */
using System.Collections;
using Engine;
using Engine.Platform;
using Engine.Rendering;

namespace Host.Render.Effects;

/// <summary>
/// Keeps a second camera, one step below the main camera, that draws the scene into a texture every
/// frame; distortion shaders sample it as the global "_GrabTextureMobile" instead of reading the
/// screen back. Rebuilt whenever the texture is lost. Main thread only.
/// </summary>
public sealed class DistortionMobileCamera : Behaviour
{
    /// <summary>The global texture the distortion shaders read.</summary>
    public const string GrabTextureName = "_GrabTextureMobile";

    public float TextureScale = 1f;
    public RenderTextureFormat RenderTextureFormat = RenderTextureFormat.Default;
    public FilterMode FilterMode = FilterMode.Bilinear;

    /// <summary>Every layer but layer 4.</summary>
    public int CullingMask = -17;
    public RenderingPath RenderingPath = RenderingPath.UsePlayerSettings;

    [NonSerialized] private Camera? mainCamera;
    [NonSerialized] private RenderTexture? grabTexture;
    [NonSerialized] private Camera? grabCamera;
    [NonSerialized] private GameObject? grabCameraObject;

    internal Camera? GrabCamera => grabCamera;

    internal RenderTexture? GrabTexture => grabTexture;

    protected override void OnEnable()
    {
        ReleaseResources();
        StartCoroutine(Initialize());
    }

    protected override void Update()
    {
        if (grabCamera == null)
        {
            return;
        }
        if (grabTexture == null || !grabTexture.IsCreated())
        {
            ReleaseResources();
            StartCoroutine(Initialize());
            return;
        }
        grabCamera.Enabled = mainCamera != null && IsAlive(mainCamera) && mainCamera.IsActiveAndEnabled;
    }

    protected override void OnDestroy() => ReleaseResources();

    private IEnumerator Initialize()
    {
        yield return new WaitForEndOfFrame();
        // The assignment inside the condition keeps the camera that ended the wait; until one
        // exists this polls once per frame.
        while ((mainCamera = Camera.Main) == null)
        {
            yield return null;
        }
        grabCameraObject = new GameObject("RenderTextureCamera");
        grabCamera = grabCameraObject.AddComponent<Camera>();
        grabCamera.CopyFrom(mainCamera);
        // Lower depth draws first, so the texture is filled before the main camera's own objects
        // sample it in the same frame.
        grabCamera.Depth = mainCamera.Depth - 1;
        grabCamera.ClearFlags = CameraClearFlags.Depth;
        grabCamera.CullingMask = CullingMask;
        grabCamera.RenderingPath = RenderingPath;
        grabCameraObject.Transform.SetParent(mainCamera.Transform, true);
        CreateTexture();
    }

    private void CreateTexture()
    {
        // Halves go to the even neighbour: 1125 × 0.5 = 562.5 gives 562. The later Max keeps one
        // pixel when a side rounds to zero.
        var w = (int)Math.Round(Screen.Width * TextureScale, MidpointRounding.ToEven);
        var h = (int)Math.Round(Screen.Height * TextureScale, MidpointRounding.ToEven);
        grabTexture = RenderTexture.GetTemporary(Math.Max(1, w), Math.Max(1, h), 16, RenderTextureFormat);
        if (!grabTexture.IsCreated())
        {
            grabTexture.Create();
        }
        grabTexture.DiscardContents();
        grabTexture.FilterMode = FilterMode;
        grabCamera!.TargetTexture = grabTexture;
        Shader.SetGlobalTexture(GrabTextureName, grabTexture);
    }

    /// <summary>
    /// Each field is tested first, so this may run before anything was built or twice in a row.
    /// </summary>
    private void ReleaseResources()
    {
        if (grabCameraObject != null)
        {
            DestroyImmediate(grabCameraObject);
            grabCameraObject = null;
        }
        if (grabCamera != null)
        {
            grabCamera.TargetTexture = null;
            grabCamera = null;
        }
        mainCamera = null;
        if (grabTexture != null)
        {
            RenderTexture.ReleaseTemporary(grabTexture);
            grabTexture = null;
        }
        // Keeps shaders from sampling a texture that has gone back to the pool.
        Shader.SetGlobalTexture(GrabTextureName, null);
    }
}
