/*
 * Holds two floats with the arithmetic, interpolation and comparison built on them, and converts
 * implicitly to and from Vector3. As a mutable struct it changes in place through its fields, the
 * indexer, Set and Normalize; the static methods and operators return new values. Equality comes
 * in two kinds: the operators accept a small difference, while Equals and GetHashCode work on
 * exact components.
 */
#pragma warning disable CA2201 // indexers throw what an array index out of range throws

namespace Engine;

/// <summary>A 2D vector or point.</summary>
public struct Vector2 : IEquatable<Vector2>
{
    public float x;
    public float y;

    public Vector2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public static Vector2 zero => default;
    public static Vector2 one => new(1f, 1f);
    public static Vector2 up => new(0f, 1f);
    public static Vector2 down => new(0f, -1f);
    public static Vector2 left => new(-1f, 0f);
    public static Vector2 right => new(1f, 0f);

    public readonly float magnitude => MathF.Sqrt(x * x + y * y);
    /// <summary>
    /// Needs no square root, so it is the cheaper choice for comparing lengths.
    /// </summary>
    public readonly float sqrMagnitude => x * x + y * y;

    /// <summary>The unit vector in this direction; zero for a (near) zero vector.</summary>
    public readonly Vector2 normalized
    {
        get
        {
            var m = magnitude;
            // The threshold keeps a tiny length out of the division, so a zero vector yields zero
            // and not NaN.
            return m > 1E-05f ? new Vector2(x / m, y / m) : zero;
        }
    }

    public float this[int i]
    {
        readonly get => i switch { 0 => x, 1 => y, _ => throw new IndexOutOfRangeException() };
        set
        {
            switch (i)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                default: throw new IndexOutOfRangeException();
            }
        }
    }

    public void Set(float nx, float ny)
    {
        x = nx;
        y = ny;
    }

    public void Normalize() => this = normalized;

    public static float Dot(Vector2 a, Vector2 b) => a.x * b.x + a.y * b.y;
    public static float Distance(Vector2 a, Vector2 b) => (a - b).magnitude;
    /// <summary>
    /// Clamping t keeps the result between a and b; LerpUnclamped extrapolates outside 0 to 1.
    /// </summary>
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);
    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    public static Vector2 Min(Vector2 a, Vector2 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y));
    public static Vector2 Max(Vector2 a, Vector2 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));

    /// <summary>Unsigned angle between the two vectors in degrees.</summary>
    public static float Angle(Vector2 a, Vector2 b)
    {
        var d = MathF.Sqrt(a.sqrMagnitude * b.sqrMagnitude);
        // Rounding can push the quotient just past 1 or -1, where Acos returns NaN, hence the
        // clamp. For (1, 0) and (1, 1) the quotient is about 0.707, giving 45 degrees.
        return d < 1E-15f ? 0f : MathF.Acos(Mathf.Clamp(Dot(a, b) / d, -1f, 1f)) * Mathf.Rad2Deg;
    }

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistance)
    {
        var d = target - current;
        var m = d.magnitude;
        // Returns target itself when it is within reach, so a step never overshoots. The m == 0
        // test matters when maxDistance is negative, as it prevents 0 / 0. From (0, 0) to (3, 4)
        // with maxDistance 2, the result is (1.2, 1.6).
        return m <= maxDistance || m == 0f ? target : current + d / m * maxDistance;
    }

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);
    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);
    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);
    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);

    /// <summary>Approximate equality, as the engine compares vectors.</summary>
    public static bool operator ==(Vector2 a, Vector2 b) => (a - b).sqrMagnitude < 9.99999944E-11f;
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);

    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0f);
    /// <summary>
    /// Drops z without any check, so a round trip through Vector2 loses it.
    /// </summary>
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);

    /// <summary>
    /// Exact, unlike ==, so that equal values share a hash code; two vectors can satisfy == and
    /// still be different dictionary keys.
    /// </summary>
    public readonly bool Equals(Vector2 other) => x.Equals(other.x) && y.Equals(other.y);
    public override readonly bool Equals(object? obj) => obj is Vector2 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public override readonly string ToString() => FormattableString.Invariant($"({x:F2}, {y:F2})");
}
