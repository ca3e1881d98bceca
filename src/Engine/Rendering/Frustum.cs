namespace Engine.Rendering;

/// <summary>The six clip planes of a view-projection matrix, inside where a·p + d ≥ 0.</summary>
internal struct Frustum
{
    private Vector4 p0, p1, p2, p3, p4, p5;

    public static Frustum FromMatrix(in Matrix4x4 m)
    {
        var r0 = new Vector4(m.m00, m.m01, m.m02, m.m03);
        var r1 = new Vector4(m.m10, m.m11, m.m12, m.m13);
        var r2 = new Vector4(m.m20, m.m21, m.m22, m.m23);
        var r3 = new Vector4(m.m30, m.m31, m.m32, m.m33);
        return new Frustum { p0 = r3 + r0, p1 = r3 - r0, p2 = r3 + r1, p3 = r3 - r1, p4 = r3 + r2, p5 = r3 - r2 };
    }

    /// <summary>False only when the box lies wholly outside one plane.</summary>
    public readonly bool Intersects(in Bounds b) =>
        Inside(p0, b) && Inside(p1, b) && Inside(p2, b) && Inside(p3, b) && Inside(p4, b) && Inside(p5, b);

    private static bool Inside(in Vector4 p, in Bounds b)
    {
        var c = b.center;
        var e = b.extents;
        var d = p.x * c.x + p.y * c.y + p.z * c.z + p.w;
        var r = MathF.Abs(p.x) * e.x + MathF.Abs(p.y) * e.y + MathF.Abs(p.z) * e.z;
        return d + r >= 0f;
    }
}
