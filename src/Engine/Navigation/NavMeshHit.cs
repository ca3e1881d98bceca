namespace Engine.Navigation;

/// <summary>The answer of a sampling query.</summary>
public struct NavMeshHit
{
    /// <summary>The surface point found; infinite in every axis when nothing was found.</summary>
    public Vector3 position;

    /// <summary>Distance from the query point to <see cref="position"/>; infinite when nothing was found.</summary>
    public float distance;

    /// <summary>True when a surface point lay within the distance asked.</summary>
    public bool hit;

    /// <summary>The area bit of the cell found (1 &lt;&lt; area); 0 when nothing was found.</summary>
    public int mask;

    internal static NavMeshHit None => new()
    {
        position = new Vector3(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity),
        distance = float.PositiveInfinity,
    };
}
