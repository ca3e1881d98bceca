using Engine;

namespace Host.Overlays.Units;

/// <summary>
/// A found path: world waypoints from a start to an end, pooled; owners claim it and release it, and it goes
/// back to the pool when the last claim is released. Main thread only.
/// </summary>
public sealed class PathResult
{
    private static readonly Stack<PathResult> pool = new();
    private readonly List<object> claims = [];
    // In the pool now: an owner that releases a failed result inside the callback, before the seeker
    // hands back the unclaimed one, must not put it there twice.
    private bool pooled;

    /// <summary>The search failed (no way, or cancelled).</summary>
    public bool error;

    /// <summary>Where the search was asked to start.</summary>
    public Vector3 startPoint;

    /// <summary>World waypoints, start first.</summary>
    public readonly List<Vector3> vectorPath = [];

    /// <summary>Results made so far (tests: pooling keeps this flat).</summary>
    public static int Created { get; private set; }

    /// <summary>Results waiting in the pool.</summary>
    public static int Pooled => pool.Count;

    internal static PathResult Get()
    {
        if (pool.Count > 0)
        {
            var r = pool.Pop();
            r.pooled = false;
            return r;
        }
        Created++;
        return new PathResult();
    }

    public void Claim(object owner) => claims.Add(owner);

    /// <summary>Drops <paramref name="owner"/>'s claim; the last release returns the result to the pool.</summary>
    public void Release(object owner)
    {
        if (claims.Remove(owner) && claims.Count == 0)
        {
            Recycle();
        }
    }

    internal void ReleaseUnclaimed()
    {
        if (claims.Count == 0)
        {
            Recycle();
        }
    }

    private void Recycle()
    {
        if (pooled)
        {
            return;
        }
        pooled = true;
        error = false;
        vectorPath.Clear();
        pool.Push(this);
    }
}
