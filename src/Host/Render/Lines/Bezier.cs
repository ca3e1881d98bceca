using Engine;

namespace Host.Render.Lines;

/// <summary>Quadratic Bezier points.</summary>
public static class Bezier
{
    /// <summary>(1 − t)² p0 + 2(1 − t)t p1 + t² p2 with t clamped to [0, 1].</summary>
    public static Vector3 GetPoint(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        t = Mathf.Clamp01(t);
        var r = 1f - t;
        return r * r * p0 + 2f * r * t * p1 + t * t * p2;
    }
}
