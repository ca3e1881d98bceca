using Engine;
using Host.Core.Maths;

namespace Host.Terrain.Procedural;

/// <summary>A triangle on the map plane for point-in-triangle tests, with its coordinate ranges cached.</summary>
public sealed class RoadTriangle
{
    /// <summary>Corners, with y = 0.</summary>
    public Vector3 A, B, C;

    /// <summary>Corners on the map plane (y dropped).</summary>
    public RoadTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        A = new Vector3(a.x, 0f, a.z);
        B = new Vector3(b.x, 0f, b.z);
        C = new Vector3(c.x, 0f, c.z);
        XRange = new FloatRange();
        ZRange = new FloatRange();
        XRange.AddValue(a.x);
        XRange.AddValue(b.x);
        XRange.AddValue(c.x);
        ZRange.AddValue(a.z);
        ZRange.AddValue(b.z);
        ZRange.AddValue(c.z);
    }

    /// <summary>Smallest and largest x of the corners.</summary>
    public FloatRange XRange { get; private set; }

    /// <summary>Smallest and largest z of the corners.</summary>
    public FloatRange ZRange { get; private set; }

    /// <summary>
    /// True inside or on an edge, whatever the winding. The three cross products must not disagree in
    /// sign, so a point on an edge's line beyond the triangle is outside.
    /// </summary>
    public bool IsInTriangle(float x, float z)
    {
        // y of (p - a) × (p - b) on the map plane.
        float xa = Cross(x - A.x, z - A.z, x - B.x, z - B.z);
        float xb = Cross(x - B.x, z - B.z, x - C.x, z - C.z);
        float xc = Cross(x - C.x, z - C.z, x - A.x, z - A.z);
        bool anyNegative = xa < 0f || xb < 0f || xc < 0f;
        bool anyPositive = xa > 0f || xb > 0f || xc > 0f;
        return !(anyNegative && anyPositive);
    }

    private static float Cross(float ux, float uz, float vx, float vz) => uz * vx - ux * vz;
}
