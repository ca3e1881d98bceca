/*
 * Holds three floats and the vector algebra over them: lengths, products, projections, angles and
 * stepping towards a target. Most of it reduces to Dot, Cross and the magnitudes, so a change to
 * those reaches the angle and projection methods too. Normalize exists as a static method that
 * returns a new vector and as an instance method that overwrites its own value; the normalized
 * property uses the static one. The operators compare with a tolerance, Equals and GetHashCode
 * exactly.
 */
#pragma warning disable CA2201 // indexers throw what an array index out of range throws

namespace Engine;

/// <summary>A 3D vector or point in the engine frame: left-handed, y up, x east, z north.</summary>
public struct Vector3 : IEquatable<Vector3>
{
    public float x;
    public float y;
    public float z;

    public Vector3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public Vector3(float x, float y)
    {
        this.x = x;
        this.y = y;
        z = 0f;
    }

    public static Vector3 zero => default;
    public static Vector3 one => new(1f, 1f, 1f);
    public static Vector3 up => new(0f, 1f, 0f);
    public static Vector3 down => new(0f, -1f, 0f);
    public static Vector3 left => new(-1f, 0f, 0f);
    public static Vector3 right => new(1f, 0f, 0f);
    public static Vector3 forward => new(0f, 0f, 1f);
    public static Vector3 back => new(0f, 0f, -1f);

    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);
    /// <summary>
    /// Avoids the square root; compare it with a squared limit, not a plain distance.
    /// </summary>
    public readonly float sqrMagnitude => x * x + y * y + z * z;

    /// <summary>The unit vector in this direction; zero for a (near) zero vector.</summary>
    public readonly Vector3 normalized => Normalize(this);

    public float this[int i]
    {
        readonly get => i switch { 0 => x, 1 => y, 2 => z, _ => throw new IndexOutOfRangeException() };
        set
        {
            switch (i)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new IndexOutOfRangeException();
            }
        }
    }

    public void Set(float nx, float ny, float nz)
    {
        x = nx;
        y = ny;
        z = nz;
    }

    /// <summary>
    /// Overwrites the whole struct, so calling it on a copy leaves the source variable unchanged.
    /// </summary>
    public void Normalize() => this = Normalize(this);

    /// <summary>Unit vector; zero for a vector shorter than 1e-5.</summary>
    public static Vector3 Normalize(Vector3 v)
    {
        var m = v.magnitude;
        // A NaN length fails this comparison as well, so it also yields zero.
        return m > 1E-05f ? v / m : zero;
    }

    public static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;

    /// <summary>Cross product (left-handed: Cross(right, up) = forward).</summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) =>
        new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);

    public static float Distance(Vector3 a, Vector3 b) => (a - b).magnitude;
    /// <summary>
    /// t is limited to 0 to 1 here, so the result stays on the segment from a to b.
    /// </summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) =>
        new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));
    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));
    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        var sq = Dot(onNormal, onNormal);
        // Dividing by the squared length means onNormal need not be a unit vector. For v (3, 4, 0)
        // and onNormal (2, 0, 0), the factor is 6 / 4 = 1.5 and the result (3, 0, 0). A (near)
        // zero onNormal has no direction and gives zero.
        return sq < Mathf.Epsilon ? zero : onNormal * (Dot(v, onNormal) / sq);
    }

    /// <summary>
    /// Removes the part of v along the normal: (3, 4, 0) with normal (2, 0, 0) leaves (0, 4, 0).
    /// With a zero normal v comes back unchanged.
    /// </summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal) => v - Project(v, planeNormal);

    /// <summary>Unsigned angle between the two vectors in degrees.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        var d = MathF.Sqrt(a.sqrMagnitude * b.sqrMagnitude);
        // A zero vector has no direction, so the angle is given as 0 before any division. The
        // clamp holds rounding errors inside the domain of Acos.
        return d < 1E-15f ? 0f : MathF.Acos(Mathf.Clamp(Dot(a, b) / d, -1f, 1f)) * Mathf.Rad2Deg;
    }

    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        var a = Angle(from, to);
        // The axis only picks the sign. From right to up the cross product is forward, so axis
        // forward gives 90 and axis back gives -90. When the dot product is 0, as for parallel
        // vectors or an axis lying in their plane, the angle stays positive.
        return Dot(axis, Cross(from, to)) < 0f ? -a : a;
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var d = target - current;
        var m = d.magnitude;
        // Lands exactly on target once it is within maxDistance, so repeated steps settle there. A
        // negative maxDistance moves away from target, except when the two points coincide.
        return m <= maxDistance || m == 0f ? target : current + d / m * maxDistance;
    }

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);
    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);

    /// <summary>Approximate equality, as the engine compares vectors.</summary>
    public static bool operator ==(Vector3 a, Vector3 b) => (a - b).sqrMagnitude < 9.99999944E-11f;
    /// <summary>
    /// Defined through ==, so both share the tolerance of about 1e-5 in distance; a NaN component
    /// makes this true.
    /// </summary>
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    /// <summary>
    /// Compares components exactly to agree with GetHashCode. The tolerance of == could not serve
    /// here, because it is not transitive: a may match b and b match c while a and c differ.
    /// </summary>
    public readonly bool Equals(Vector3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);
    public override readonly bool Equals(object? obj) => obj is Vector3 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);
    public override readonly string ToString() => FormattableString.Invariant($"({x:F2}, {y:F2}, {z:F2})");
}
