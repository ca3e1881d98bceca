/*
 * Builds, combines, blends and applies rotations stored as quaternions. Most operations expect
 * unit length, so the factories return unit results, and Normalize and Inverse fall back to
 * identity when the length is close to zero. In a * b the rotation b acts first; Euler and ToEuler
 * both depend on this and must keep the same axis order. A quaternion and its negation are the
 * same rotation, which the blending methods and Angle take into account.
 */
namespace Engine;

/// <summary>A rotation. Euler angles are degrees applied z, then x, then y (the engine's order).</summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public static Quaternion identity => new(0f, 0f, 0f, 1f);

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 eulerAngles
    {
        readonly get => ToEuler(this);
        set => this = Euler(value);
    }

    public readonly Quaternion normalized => Normalize(this);

    public static Quaternion Normalize(Quaternion q)
    {
        var m = MathF.Sqrt(Dot(q, q));
        return m < Mathf.Epsilon ? identity : new Quaternion(q.x / m, q.y / m, q.z / m, q.w / m);
    }

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        axis = Vector3.Normalize(axis);
        // Without a direction there is nothing to turn around, so the result is no rotation.
        if (axis.sqrMagnitude == 0f)
        {
            return identity;
        }
        // Quaternions store half the angle: 90 degrees about y gives (0, 0.7071, 0, 0.7071).
        var half = degrees * Mathf.Deg2Rad * 0.5f;
        var s = MathF.Sin(half);
        return new Quaternion(axis.x * s, axis.y * s, axis.z * s, MathF.Cos(half));
    }

    public static Quaternion Euler(float x, float y, float z)
    {
        var qx = AngleAxis(x, Vector3.right);
        var qy = AngleAxis(y, Vector3.up);
        var qz = AngleAxis(z, Vector3.forward);
        // The rightmost factor acts first, giving z, then x, then y.
        return qy * qx * qz;
    }

    public static Quaternion Euler(Vector3 e) => Euler(e.x, e.y, e.z);

    public static Quaternion Inverse(Quaternion q)
    {
        var n = Dot(q, q);
        // Negating x, y and z reverses the turn; dividing by the squared length makes this the
        // true inverse for lengths other than 1 as well.
        return n < Mathf.Epsilon ? identity : new Quaternion(-q.x / n, -q.y / n, -q.z / n, q.w / n);
    }

    /// <summary>Rotation whose forward (z) axis looks along <paramref name="forward"/> with y as close to <paramref name="upwards"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
    {
        forward = Vector3.Normalize(forward);
        if (forward.sqrMagnitude == 0f)
        {
            return identity;
        }
        // Up cross forward gives right, as y cross z gives x. It needs normalising because upwards
        // may be neither unit length nor perpendicular to forward.
        var right = Vector3.Normalize(Vector3.Cross(upwards, forward));
        if (right.sqrMagnitude == 0f)
        {
            // Looking straight along the up vector: any right will do.
            right = Vector3.Normalize(Vector3.Cross(MathF.Abs(forward.y) < 0.99f ? Vector3.up : Vector3.forward, forward));
            if (right.sqrMagnitude == 0f)
            {
                right = Vector3.right;
            }
        }
        // Forward and right are perpendicular unit vectors here, so this is already unit length.
        // It replaces upwards, which may be tilted.
        var up = Vector3.Cross(forward, right);
        return FromBasis(right, up, forward);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    /// <summary>Quaternion of the rotation matrix whose columns are the given orthonormal axes.</summary>
    public static Quaternion FromBasis(Vector3 right, Vector3 up, Vector3 forward)
    {
        float m00 = right.x, m01 = up.x, m02 = forward.x;
        float m10 = right.y, m11 = up.y, m12 = forward.y;
        float m20 = right.z, m21 = up.z, m22 = forward.z;
        var trace = m00 + m11 + m22;
        Quaternion q;
        // Each branch takes the square root for one component and divides by s, four times that
        // component. The tests pick one that is well away from zero. A half turn about x has
        // diagonal (1, -1, -1) and trace -1, so w is 0 and the first branch could not divide; the
        // second gets s = 4 and x = 1.
        if (trace > 0f)
        {
            var s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            var s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            var s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            var s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        // Removes rounding error and slight deviations of the axes from orthonormal.
        return Normalize(q);
    }

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from);
        to = Vector3.Normalize(to);
        var d = Vector3.Dot(from, to);
        if (d >= 1f - 1E-6f)
        {
            return identity;
        }
        // Opposite vectors have a zero cross product and so name no axis. A half turn about any
        // axis perpendicular to from does the job.
        if (d <= -1f + 1E-6f)
        {
            var axis = Vector3.Cross(Vector3.right, from);
            // From lies almost along x, so the first cross product vanishes; y is then certain to
            // be far from parallel.
            if (axis.sqrMagnitude < 1E-6f)
            {
                axis = Vector3.Cross(Vector3.up, from);
            }
            return AngleAxis(180f, axis);
        }
        var c = Vector3.Cross(from, to);
        // The cross product has length sin θ and w is 1 + cos θ, which normalises to the
        // half-angle form without trigonometry. From x to y this is (0, 0, 1, 1), a quarter turn
        // about z.
        return Normalize(new Quaternion(c.x, c.y, c.z, 1f + d));
    }

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // Abs treats q and -q as one rotation, and Min keeps rounding from pushing the value past
        // 1, where Acos gives NaN.
        var d = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        // Angles below roughly 0.16 degrees read as exactly 0, which RotateTowards uses to avoid
        // dividing by zero.
        return d > 1f - 1E-6f ? 0f : MathF.Acos(d) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        var d = Dot(a, b);
        // Flipping the sign of b keeps its rotation but makes the blend take the shorter way
        // round.
        if (d < 0f)
        {
            b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
            d = -d;
        }
        // For nearly equal rotations sin(theta) nears 0, so a straight blend, renormalised,
        // replaces the division.
        if (d > 0.9995f)
        {
            return Normalize(new Quaternion(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t));
        }
        var theta = MathF.Acos(d);
        var sin = MathF.Sin(theta);
        // The weights run from (1, 0) at t = 0 to (0, 1) at t = 1. At t = 0.5 with theta 45
        // degrees both are 0.541, which keeps the result at unit length.
        var wa = MathF.Sin((1f - t) * theta) / sin;
        var wb = MathF.Sin(t * theta) / sin;
        return new Quaternion(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb);
    }

    public static Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        t = Mathf.Clamp01(t);
        if (Dot(a, b) < 0f)
        {
            b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        }
        // The straight blend shortens the quaternion, so it is normalised. Unlike Slerp, its
        // turning speed varies with t.
        return Normalize(new Quaternion(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t));
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        var angle = Angle(from, to);
        // Turns the step into a fraction of the way: 30 of 90 degrees gives t = 1/3. The cap at 1
        // stops it from passing the target.
        return angle == 0f ? to : SlerpUnclamped(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        // Expands the rotation into matrix form, with the doubled products shared between rows.
        // This form holds only for a unit quaternion; other lengths distort the vector.
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2;
        float xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        return new Vector3(
            (1f - (yy + zz)) * v.x + (xy - wz) * v.y + (xz + wy) * v.z,
            (xy + wz) * v.x + (1f - (xx + zz)) * v.y + (yz - wx) * v.z,
            (xz - wy) * v.x + (yz + wx) * v.y + (1f - (xx + yy)) * v.z);
    }

    /// <summary>
    /// Allows for rounding, and presumes unit length. Since q and -q have a dot product of -1, they
    /// compare as different here although Angle gives 0 for them.
    /// </summary>
    public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > 0.999999f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    private static Vector3 ToEuler(Quaternion q)
    {
        // Columns of the rotation matrix R = Ry * Rx * Rz.
        var r = q * Vector3.right;
        var u = q * Vector3.up;
        var f = q * Vector3.forward;
        // m[row, col]: column 0 = r, column 1 = u, column 2 = f.
        var sx = -f.y; // -m12 with m12 = f.y (row 1, col 2)
        float ex, ey, ez;
        // With x near 90 or -90 degrees, y and z turn about the same line and cannot be separated.
        // The whole turn goes to y: Euler(90, 50, 20) reads back as (90, 30, 0).
        if (sx >= 0.99999f || sx <= -0.99999f)
        {
            ex = MathF.Asin(Mathf.Clamp(sx, -1f, 1f));
            ey = MathF.Atan2(-r.z, r.x);
            ez = 0f;
        }
        else
        {
            // Away from the poles f.y is -sin x, and cos x is a positive factor common to both
            // arguments of each Atan2, so it cancels out.
            ex = MathF.Asin(sx);
            ey = MathF.Atan2(f.x, f.z);
            ez = MathF.Atan2(r.y, u.y);
        }
        return new Vector3(Wrap(ex * Mathf.Rad2Deg), Wrap(ey * Mathf.Rad2Deg), Wrap(ez * Mathf.Rad2Deg));
    }

    private static float Wrap(float deg)
    {
        // The remainder keeps its sign, so -30 stays -30 and then becomes 330. Values within
        // rounding of a full turn become 0, so a tiny negative angle does not read as almost 360.
        deg %= 360f;
        if (deg < 0f)
        {
            deg += 360f;
        }
        return deg >= 359.9999f ? 0f : deg;
    }

    /// <summary>
    /// Exact, component by component, and consistent with GetHashCode, unlike the tolerant ==
    /// operator.
    /// </summary>
    public readonly bool Equals(Quaternion other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => FormattableString.Invariant($"({x:F5}, {y:F5}, {z:F5}, {w:F5})");
}
