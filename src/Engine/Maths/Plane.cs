/*
 * Represents a plane by a unit normal and an offset, and measures points and rays against it. Both
 * constructors normalise the normal, which makes GetDistanceToPoint a true signed distance,
 * positive on the side the normal faces.
 */
namespace Engine;

/// <summary>A plane: points p with Dot(normal, p) + distance = 0.</summary>
public struct Plane
{
    public Vector3 normal;
    public float distance;

    public Plane(Vector3 normal, Vector3 point)
    {
        this.normal = Vector3.Normalize(normal);
        distance = -Vector3.Dot(this.normal, point);
    }

    public Plane(Vector3 normal, float distance)
    {
        this.normal = Vector3.Normalize(normal);
        this.distance = distance;
    }

    public readonly float GetDistanceToPoint(Vector3 p) => Vector3.Dot(normal, p) + distance;

    public readonly bool Raycast(Ray ray, out float enter)
    {
        var vdot = Vector3.Dot(ray.direction, normal);
        // For normal (0, 1, 0), distance 0 and a ray from y = 5 heading (0, -1, 0), ndot is -5 and
        // vdot -1, so enter is 5.
        var ndot = -Vector3.Dot(ray.origin, normal) - distance;
        // The ray runs along the plane and has no single crossing.
        if (MathF.Abs(vdot) < 1E-12f)
        {
            enter = 0f;
            return false;
        }
        enter = ndot / vdot;
        // False with a negative enter means that the plane lies behind the origin.
        return enter > 0f;
    }
}
