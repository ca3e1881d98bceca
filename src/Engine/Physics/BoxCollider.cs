using Engine.Rendering;

namespace Engine.Physics;

/// <summary>
/// A box in its object's local space. Added to an object with a <see cref="MeshFilter"/>, it fits
/// itself to the mesh's bounds. Main thread only.
/// </summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Centre in local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Size in local space (1 × 1 × 1 unless fitted to a mesh).</summary>
    public Vector3 Size { get; set; } = Vector3.one;

    public override Bounds Bounds => Renderer.TransformBounds(new Bounds(Center, Size), Transform.LocalToWorldMatrix);

    internal override void OnAttached()
    {
        var mesh = GameObject.GetComponent<MeshFilter>()?.SharedMesh;
        if (IsAlive(mesh))
        {
            var b = mesh!.Bounds;
            Center = b.center;
            Size = b.size;
        }
        base.OnAttached();
    }

    public override bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        var toLocal = Transform.WorldToLocalMatrix;
        var o = toLocal.MultiplyPoint3x4(ray.origin);
        var d = toLocal.MultiplyVector(ray.direction);
        var half = new Vector3(MathF.Abs(Size.x), MathF.Abs(Size.y), MathF.Abs(Size.z)) * 0.5f;
        var min = Center - half;
        var max = Center + half;
        // Slab test in local space; t is the world distance because the world direction has unit length.
        var tEnter = float.NegativeInfinity;
        var tExit = float.PositiveInfinity;
        var axis = -1;
        var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            if (MathF.Abs(d[i]) < 1e-12f)
            {
                if (o[i] < min[i] || o[i] > max[i])
                {
                    return false;
                }
                continue;
            }
            var t1 = (min[i] - o[i]) / d[i];
            var t2 = (max[i] - o[i]) / d[i];
            var s = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                s = 1f;
            }
            if (t1 > tEnter)
            {
                tEnter = t1;
                axis = i;
                sign = s;
            }
            tExit = MathF.Min(tExit, t2);
            if (tEnter > tExit)
            {
                return false;
            }
        }
        if (axis < 0 || tEnter < 0f || tEnter > maxDistance)
        {
            return false;
        }
        var localNormal = Vector3.zero;
        localNormal[axis] = sign;
        // Normals go through the inverse transpose of the local-to-world matrix.
        var n = new Vector3(
            toLocal.m00 * localNormal.x + toLocal.m10 * localNormal.y + toLocal.m20 * localNormal.z,
            toLocal.m01 * localNormal.x + toLocal.m11 * localNormal.y + toLocal.m21 * localNormal.z,
            toLocal.m02 * localNormal.x + toLocal.m12 * localNormal.y + toLocal.m22 * localNormal.z);
        hit = new RaycastHit { Point = ray.GetPoint(tEnter), Normal = n.normalized, Distance = tEnter, Collider = this };
        return true;
    }
}
