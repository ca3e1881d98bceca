namespace Engine.Rendering;

public sealed partial class Camera
{
    /// <summary>
    /// World to camera space: the inverse of the camera's position and rotation (scale ignored).
    /// Camera space is left-handed like the world: x right, y up, z forward (into the view).
    /// </summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.Rotate(Quaternion.Inverse(t.Rotation)) * Matrix4x4.Translate(-t.Position);
        }
    }

    /// <summary>Camera to world space (see <see cref="WorldToCameraMatrix"/>).</summary>
    public Matrix4x4 CameraToWorldMatrix => Matrix4x4.TRS(Transform.Position, Transform.Rotation, Vector3.one);

    /// <summary>
    /// Camera space to clip space: x right, y up, depth from −1 at the near plane to 1 at the far
    /// plane (camera space z forward). Writing sets a custom matrix until <see cref="ResetProjectionMatrix"/>.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => customProjection ? projectionOverride : ComputeProjection();
        set
        {
            customProjection = true;
            projectionOverride = value;
        }
    }

    public void ResetProjectionMatrix() => customProjection = false;

    /// <summary>A left-handed perspective projection (camera space z forward) with clip depth −1..1.</summary>
    public static Matrix4x4 PerspectiveLeftHanded(float fovDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovDegrees * Mathf.Deg2Rad * 0.5f);
        return new Matrix4x4
        {
            m00 = f / aspect,
            m11 = f,
            m22 = (far + near) / (far - near),
            m23 = -2f * far * near / (far - near),
            m32 = 1f,
        };
    }

    /// <summary>A left-handed orthographic projection (camera space z forward) with clip depth −1..1.</summary>
    public static Matrix4x4 OrthographicLeftHanded(float left, float right, float bottom, float top, float near, float far)
    {
        var m = Matrix4x4.identity;
        m.m00 = 2f / (right - left);
        m.m11 = 2f / (top - bottom);
        m.m22 = 2f / (far - near);
        m.m03 = -(right + left) / (right - left);
        m.m13 = -(top + bottom) / (top - bottom);
        m.m23 = -(far + near) / (far - near);
        return m;
    }

    private Matrix4x4 ComputeProjection()
    {
        var a = Aspect;
        if (orthographic)
        {
            var s = orthographicSize;
            return OrthographicLeftHanded(-s * a, s * a, -s, s, nearClipPlane, farClipPlane);
        }
        return PerspectiveLeftHanded(fieldOfView, a, nearClipPlane, farClipPlane);
    }

    /// <summary>World point to viewport: x, y in 0..1 over the camera's rect (origin bottom left), z the distance in front of the camera in world units.</summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var v = WorldToCameraMatrix.MultiplyPoint3x4(position);
        var clip = ProjectionMatrix * new Vector4(v.x, v.y, v.z, 1f);
        var w = MathF.Abs(clip.w) < 1e-20f ? 1e-20f : clip.w;
        return new Vector3((clip.x / w + 1f) * 0.5f, (clip.y / w + 1f) * 0.5f, v.z);
    }

    /// <summary>Viewport point (z: distance in front of the camera) to world.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 position) =>
        CameraToWorldMatrix.MultiplyPoint3x4(ViewportToCameraPoint(position.x, position.y, position.z));

    /// <summary>World point to screen pixels (origin bottom left of the target), z as for the viewport.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position) => ViewportToScreenPoint(WorldToViewportPoint(position));

    public Vector3 ScreenToWorldPoint(Vector3 position) => ViewportToWorldPoint(ScreenToViewportPoint(position));

    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        var r = PixelRect;
        return new Vector3(r.width > 0f ? (position.x - r.x) / r.width : 0f, r.height > 0f ? (position.y - r.y) / r.height : 0f, position.z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 position)
    {
        var r = PixelRect;
        return new Vector3(r.x + position.x * r.width, r.y + position.y * r.height, position.z);
    }

    /// <summary>The ray from the near plane through a screen pixel (origin bottom left).</summary>
    public Ray ScreenPointToRay(Vector3 position)
    {
        var v = ScreenToViewportPoint(position);
        return ViewportPointToRay(v);
    }

    /// <summary>The ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 position)
    {
        var near = ViewportToWorldPoint(new Vector3(position.x, position.y, nearClipPlane));
        var far = ViewportToWorldPoint(new Vector3(position.x, position.y, farClipPlane));
        return new Ray(near, far - near);
    }

    /// <summary>
    /// The four corners of the view at distance <paramref name="z"/> in front of the camera, over the
    /// viewport rectangle <paramref name="viewport"/> (0..1), in camera space: bottom left, top left,
    /// top right, bottom right. For a perspective camera these are the corner rays with forward length z.
    /// </summary>
    public void CalculateFrustumCorners(Rect viewport, float z, Vector3[] outCorners)
    {
        if (outCorners.Length < 4)
        {
            throw new ArgumentException("Need room for 4 corners.", nameof(outCorners));
        }
        outCorners[0] = ViewportToCameraPoint(viewport.xMin, viewport.yMin, z);
        outCorners[1] = ViewportToCameraPoint(viewport.xMin, viewport.yMax, z);
        outCorners[2] = ViewportToCameraPoint(viewport.xMax, viewport.yMax, z);
        outCorners[3] = ViewportToCameraPoint(viewport.xMax, viewport.yMin, z);
    }

    /// <summary>Camera-space point on the line through a viewport point, at camera-space depth <paramref name="z"/>.</summary>
    private Vector3 ViewportToCameraPoint(float vx, float vy, float z)
    {
        var inv = ProjectionMatrix.inverse;
        var x = vx * 2f - 1f;
        var y = vy * 2f - 1f;
        var n = inv * new Vector4(x, y, -1f, 1f);
        var f = inv * new Vector4(x, y, 1f, 1f);
        var pn = new Vector3(n.x / n.w, n.y / n.w, n.z / n.w);
        var pf = new Vector3(f.x / f.w, f.y / f.w, f.z / f.w);
        var dz = pf.z - pn.z;
        var t = MathF.Abs(dz) < 1e-20f ? 0f : (z - pn.z) / dz;
        return pn + (pf - pn) * t;
    }
}
