using Engine.Platform;

namespace Engine.Rendering;

/// <summary>
/// Draws the renderers of its culling mask, perspective or orthographic, into the screen or its
/// target texture. Enabled cameras render every frame by ascending <see cref="Depth"/>; <see cref="Render"/>
/// draws one on demand (also a disabled one). Hooks: <see cref="ICameraRenderHooks"/> and
/// <see cref="IImageEffect"/> components on its object, and the static events. The frame is
/// left-handed: the camera looks along its transform's +z. Main thread only.
/// </summary>
public sealed partial class Camera : Behaviour
{
    /// <summary>Tag that marks the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    private static readonly List<Camera> enabledCameras = [];

    private float fieldOfView = 60f;
    private float nearClipPlane = 0.3f;
    private float farClipPlane = 1000f;
    private bool orthographic;
    private float orthographicSize = 5f;
    private float aspect = -1f;
    private Rect rect = new(0f, 0f, 1f, 1f);
    // Scenes set the draw order and what is cleared, as they place UI cameras among world cameras.
    [Engine.Serialization.SerializeField]
    private float depth;
    [Engine.Serialization.SerializeField]
    private CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    [NonSerialized]
    private bool customProjection;
    [NonSerialized]
    private Matrix4x4 projectionOverride;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = Math.Clamp(value, 1e-5f, 179f);
    }

    /// <summary>Near clipping distance in world units.</summary>
    public float NearClipPlane
    {
        get => nearClipPlane;
        set => nearClipPlane = value;
    }

    /// <summary>Far clipping distance in world units.</summary>
    public float FarClipPlane
    {
        get => farClipPlane;
        set => farClipPlane = value;
    }

    public bool Orthographic
    {
        get => orthographic;
        set => orthographic = value;
    }

    /// <summary>Half the view height in world units (orthographic).</summary>
    public float OrthographicSize
    {
        get => orthographicSize;
        set => orthographicSize = value;
    }

    /// <summary>Width ÷ height; follows the pixel rectangle until set, <see cref="ResetAspect"/> goes back to that.</summary>
    public float Aspect
    {
        get
        {
            if (aspect > 0f)
            {
                return aspect;
            }
            var r = PixelRect;
            return r.height > 0f ? r.width / r.height : 1f;
        }
        set => aspect = value;
    }

    public void ResetAspect() => aspect = -1f;

    /// <summary>Render order: lower depth draws first, so higher ones draw on top.</summary>
    public float Depth
    {
        get => depth;
        set => depth = value;
    }

    /// <summary>Bit per layer the camera draws; all layers by default.</summary>
    public int CullingMask { get; set; } = -1;

    public CameraClearFlags ClearFlags
    {
        get => clearFlags;
        set => clearFlags = value;
    }

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);

    /// <summary>Kept for content that copies it between cameras; every camera draws forward.</summary>
    public RenderingPath RenderingPath { get; set; } = RenderingPath.UsePlayerSettings;

    /// <summary>Where the camera draws; null is the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>With <see cref="Engine.Rendering.DepthTextureMode.Depth"/> the camera publishes its depth image as the global "_CameraDepthTexture".</summary>
    public DepthTextureMode DepthTextureMode { get; set; }

    /// <summary>Part of the target drawn into, in 0..1 of its size (origin bottom left).</summary>
    public Rect Rect
    {
        get => rect;
        set => rect = value;
    }

    /// <summary>The drawn rectangle in pixels of the target.</summary>
    public Rect PixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            var x0 = Math.Clamp(rect.xMin, 0f, 1f) * w;
            var y0 = Math.Clamp(rect.yMin, 0f, 1f) * h;
            var x1 = Math.Clamp(rect.xMax, 0f, 1f) * w;
            var y1 = Math.Clamp(rect.yMax, 0f, 1f) * h;
            return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.width);

    public int PixelHeight => (int)MathF.Round(PixelRect.height);

    /// <summary>Size of the target: its texture, else the screen.</summary>
    internal (int Width, int Height) TargetSize =>
        TargetTexture != null && IsAlive(TargetTexture) ? (TargetTexture.Width, TargetTexture.Height) : (Screen.Width, Screen.Height);

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in enabledCameras)
            {
                if (c.IsActiveAndEnabled && c.GameObject.CompareTag(MainCameraTag))
                {
                    return c;
                }
            }
            return null;
        }
    }

    /// <summary>The enabled cameras, in the order they were enabled (a new array).</summary>
    public static Camera[] AllCameras => [.. enabledCameras];

    public static int AllCamerasCount => enabledCameras.Count;

    /// <summary>Copies the enabled cameras into <paramref name="into"/>; returns how many were written.</summary>
    public static int GetAllCameras(Camera[] into)
    {
        var n = Math.Min(into.Length, enabledCameras.Count);
        enabledCameras.CopyTo(0, into, 0, n);
        return n;
    }

    /// <summary>Raised for every camera before it culls.</summary>
    public static event Action<Camera>? PreCull;

    /// <summary>Raised for every camera before it draws.</summary>
    public static event Action<Camera>? PreRender;

    /// <summary>Raised for every camera after it draws, before its image effects.</summary>
    public static event Action<Camera>? PostRender;

    /// <summary>-1, 0 or 1 by the sign of the depth difference.</summary>
    public static int CompareDepth(Camera a, Camera b) => Math.Sign(a.Depth - b.Depth);

    /// <summary>
    /// Takes every setting of <paramref name="other"/>: projection, clip planes, depth, mask, clear,
    /// background, rect, target, depth texture mode; and its transform's world position and rotation.
    /// </summary>
    public void CopyFrom(Camera other)
    {
        fieldOfView = other.fieldOfView;
        nearClipPlane = other.nearClipPlane;
        farClipPlane = other.farClipPlane;
        orthographic = other.orthographic;
        orthographicSize = other.orthographicSize;
        aspect = other.aspect;
        rect = other.rect;
        customProjection = other.customProjection;
        projectionOverride = other.projectionOverride;
        Depth = other.Depth;
        CullingMask = other.CullingMask;
        ClearFlags = other.ClearFlags;
        BackgroundColor = other.BackgroundColor;
        TargetTexture = other.TargetTexture;
        DepthTextureMode = other.DepthTextureMode;
        RenderingPath = other.RenderingPath;
        Transform.SetPositionAndRotation(other.Transform.Position, other.Transform.Rotation);
    }

    protected override void OnEnable()
    {
        if (!enabledCameras.Contains(this))
        {
            enabledCameras.Add(this);
        }
    }

    protected override void OnDisable() => enabledCameras.Remove(this);

    /// <summary>Renders every enabled camera once, by ascending depth (ties in enable order).</summary>
    internal static void RenderAll()
    {
        var n = enabledCameras.Count;
        if (renderOrder.Length < n)
        {
            renderOrder = new Camera[Math.Max(n, renderOrder.Length * 2)];
        }
        enabledCameras.CopyTo(renderOrder);
        // Insertion sort: stable and allocation-free; camera counts are tiny.
        for (var i = 1; i < n; i++)
        {
            var c = renderOrder[i];
            var j = i - 1;
            while (j >= 0 && renderOrder[j].Depth > c.Depth)
            {
                renderOrder[j + 1] = renderOrder[j];
                j--;
            }
            renderOrder[j + 1] = c;
        }
        for (var i = 0; i < n; i++)
        {
            var c = renderOrder[i];
            renderOrder[i] = null!;
            if (IsAlive(c) && c.IsActiveAndEnabled)
            {
                if (c.TargetTexture == null)
                {
                    BeforeScreenCamera?.Invoke(c.Depth);
                }
                c.RenderNow();
            }
        }
    }

    private static Camera[] renderOrder = [];

    /// <summary>
    /// Called with the depth of each camera that draws into the screen, just before it draws: the UI
    /// renderer puts the UI cameras of lower depth there, so the world draws over them.
    /// </summary>
    internal static Action<float>? BeforeScreenCamera { get; set; }

    internal static void ResetAll() => enabledCameras.Clear();

    /// <summary>Drops every handler of the static camera events (engine reset).</summary>
    internal static void ResetEvents()
    {
        PreCull = null;
        PreRender = null;
        PostRender = null;
    }

    private static void RaisePreCull(Camera c) => PreCull?.Invoke(c);

    private static void RaisePreRender(Camera c) => PreRender?.Invoke(c);

    private static void RaisePostRender(Camera c) => PostRender?.Invoke(c);
}
