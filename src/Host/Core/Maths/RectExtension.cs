using Engine;

namespace Host.Core.Maths;

/// <summary>Containment tests of a point in an axis-aligned rectangle.</summary>
public static class RectExtension
{
    /// <summary>True when the point lies inside or on an edge.</summary>
    public static bool ContainsIncludeEdge(this Rect rect, Vector2 p) =>
        rect.xMin <= p.x && p.x <= rect.xMax && rect.yMin <= p.y && p.y <= rect.yMax;

    /// <summary>True when the point lies strictly inside.</summary>
    public static bool ContainsExcludeEdge(this Rect rect, Vector2 p) =>
        rect.xMin < p.x && p.x < rect.xMax && rect.yMin < p.y && p.y < rect.yMax;
}
