using Engine;
using Engine.Rendering;

namespace Host.Render.Effects;

/// <summary>
/// Base of the full-screen effects that rebuild world positions from the camera's depth image:
/// after the camera has drawn, the image is drawn again through <see cref="mat"/> on one screen
/// quad whose corners carry the camera's frustum rays (texture channel 1; channel 0 is the screen
/// position). A ray has forward component 1, so ray × linear depth is the pixel's offset from the
/// camera. Main thread only.
/// </summary>
public abstract class ScreenDepthEffect : Behaviour, IImageEffect
{
    private const float Deg2Rad = 0.017453292f;
    private static readonly int mainTexId = Shader.PropertyToID("_MainTex");

    /// <summary>The effect's material; set with the camera.</summary>
    public Material? mat;

    [NonSerialized] private Camera? cam;
    [NonSerialized] private Transform? camTransform;
    [NonSerialized] private float fieldOfView;
    [NonSerialized] private float nearClip;
    [NonSerialized] private float aspect;
    [NonSerialized] private float halfHeight;
    [NonSerialized] private Mesh? quad;
    [NonSerialized] private readonly Vector3[] rays = new Vector3[4];

    /// <summary>The corner rays of the last pass: bottom left, bottom right, top right, top left (tests).</summary>
    internal ReadOnlySpan<Vector3> Rays => rays;

    /// <summary>Recomputes the corner rays from the camera; false without a camera.</summary>
    internal bool UpdateRays()
    {
        if (cam == null || camTransform == null)
        {
            return false;
        }
        // A resized window or a changed lens must give new rays, not the ones read at start.
        if (cam.FieldOfView != fieldOfView || cam.NearClipPlane != nearClip || cam.Aspect != aspect)
        {
            ReadCamera();
        }
        var r = camTransform.Right * (halfHeight * aspect);
        var u = camTransform.Up * halfHeight;
        var f = camTransform.Forward;
        var n = nearClip;
        var scale = (f * n - r + u).magnitude / n;
        rays[0] = (f * n - r - u).normalized * scale;
        rays[1] = (f * n + r - u).normalized * scale;
        rays[2] = (f * n + r + u).normalized * scale;
        rays[3] = (f * n - r + u).normalized * scale;
        return true;
    }

    protected override void Start()
    {
        cam = GetComponent<Camera>();
        if (cam == null)
        {
            Host.Core.Logging.Logger.LogError(GetType().Name + ": no camera on " + GameObject.Name);
            return;
        }
        camTransform = cam.Transform;
        cam.DepthTextureMode |= DepthTextureMode.Depth;
        ReadCamera();
    }

    protected override void OnDestroy()
    {
        if (quad != null)
        {
            DestroyImmediate(quad);
            quad = null;
        }
    }

    void IImageEffect.OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (mat == null || !UpdateRays())
        {
            Graphics.Blit(source, destination);
            return;
        }
        var q = Quad();
        q.SetUVs(1, rays);
        Graphics.SetRenderTarget(destination);
        mat.SetTexture(mainTexId, source);
        Graphics.PushMatrices();
        Graphics.LoadOrtho();
        Graphics.DrawMeshNow(q, Matrix4x4.identity, mat, 0);
        Graphics.PopMatrices();
    }

    private void ReadCamera()
    {
        fieldOfView = cam!.FieldOfView;
        nearClip = cam.NearClipPlane;
        aspect = cam.Aspect;
        halfHeight = nearClip * MathF.Tan(fieldOfView * 0.5f * Deg2Rad);
    }

    private Mesh Quad()
    {
        if (quad == null)
        {
            quad = new Mesh { Name = GetType().Name + " quad" };
            quad.MarkDynamic();
            quad.SetVertices([new Vector3(0f, 0f, 0f), new Vector3(1f, 0f, 0f), new Vector3(1f, 1f, 0f), new Vector3(0f, 1f, 0f)]);
            quad.SetUVs(0, new Vector2[] { new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f) });
            quad.SetUVs(1, rays);
            quad.SetTriangles([0, 3, 2, 0, 2, 1], 0);
        }
        return quad;
    }
}
