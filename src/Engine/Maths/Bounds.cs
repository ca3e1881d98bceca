/*
 * Keeps a box as centre plus half size and derives its corners and full size from those two fields
 * on each read. Growing the box goes through SetMinMax, which turns corners back into centre and
 * extents, while the containment, overlap and ray tests compare against the derived corners. The
 * tests expect extents that are not negative, and nothing here enforces that.
 */
namespace Engine;

/// <summary>An axis-aligned box given by centre and extents (half size).</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public Vector3 size { readonly get => extents * 2f; set => extents = value * 0.5f; }
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public void SetMinMax(Vector3 mn, Vector3 mx)
    {
        // The centre is derived from the new extents, so they must be set first: corners 0 and 4
        // give extents 2, then centre 2.
        extents = (mx - mn) * 0.5f;
        center = mn + extents;
    }

    /// <summary>
    /// Both corners are worked out before SetMinMax writes any field. A default box is the point at
    /// the origin, so adding (2, 0, 0) gives centre (1, 0, 0) and still covers the origin.
    /// </summary>
    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(min, p), Vector3.Max(max, p));

    public void Encapsulate(Bounds b)
    {
        // Two opposite corners are enough, because both boxes are aligned to the same axes.
        Encapsulate(b.min);
        Encapsulate(b.max);
    }

    public readonly bool Contains(Vector3 p) =>
        p.x >= min.x && p.x <= max.x && p.y >= min.y && p.y <= max.y && p.z >= min.z && p.z <= max.z;

    /// <summary>
    /// Boxes are apart if any one axis separates them; touching faces count as overlap.
    /// </summary>
    public readonly bool Intersects(Bounds b) =>
        min.x <= b.max.x && max.x >= b.min.x && min.y <= b.max.y && max.y >= b.min.y && min.z <= b.max.z && max.z >= b.min.z;

    /// <summary>Slab test; the distance along the ray to the box, or false when it misses.</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        // The ray is inside every slab checked so far for t in [tmin, tmax]; each axis narrows
        // that interval, and an empty one is a miss.
        var tmin = float.NegativeInfinity;
        var tmax = float.PositiveInfinity;
        var mn = min;
        var mx = max;
        for (var i = 0; i < 3; i++)
        {
            var o = ray.origin[i];
            var d = ray.direction[i];
            // A ray parallel to this slab would divide by almost zero. It misses if it starts
            // outside the slab; otherwise this axis sets no limit.
            if (MathF.Abs(d) < 1E-12f)
            {
                if (o < mn[i] || o > mx[i])
                {
                    distance = 0f;
                    return false;
                }
                continue;
            }
            var t1 = (mn[i] - o) / d;
            var t2 = (mx[i] - o) / d;
            // A negative direction meets the max face first, so the pair is put in entry, exit
            // order.
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax)
            {
                distance = 0f;
                return false;
            }
        }
        // The exit lies behind the origin, so the whole box does too.
        if (tmax < 0f)
        {
            distance = 0f;
            return false;
        }
        // An origin inside the box has a negative entry and reports 0. The result counts lengths
        // of ray.direction: for a box from -1 to 1 and a ray from x = -5 along (1, 0, 0), it is 4.
        distance = tmin < 0f ? 0f : tmin;
        return true;
    }

    public readonly bool Equals(Bounds o) => center.Equals(o.center) && extents.Equals(o.extents);
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);
    public static bool operator ==(Bounds a, Bounds b) => a.center == b.center && a.extents == b.extents;
    public static bool operator !=(Bounds a, Bounds b) => !(a == b);
    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}
