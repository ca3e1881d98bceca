namespace Engine.Navigation;

/// <summary>
/// A computed path: its status and its corners, start first and the end point last (a straight run
/// between each two). Filled by <see cref="NavMesh.CalculatePath"/> and by agents. Main thread only.
/// </summary>
public sealed class NavMeshPath
{
    private Vector3[] buffer = new Vector3[8];
    private Vector3[]? exact;
    private int count;
    private bool changed = true;

    /// <summary>PathInvalid until a path is computed into it.</summary>
    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>
    /// The corners as an array of exactly their number. The array is kept and rewritten while the number stays
    /// the same (an agent's first corner follows it as it walks), so reading it each frame allocates nothing;
    /// copy it to keep a snapshot.
    /// </summary>
    public Vector3[] corners
    {
        get
        {
            if (exact == null || exact.Length != count)
            {
                exact = count == 0 ? [] : new Vector3[count];
                changed = true;
            }
            if (changed)
            {
                Array.Copy(buffer, exact, count);
                changed = false;
            }
            return exact;
        }
    }

    /// <summary>Number of corners.</summary>
    public int CornerCount => count;

    /// <summary>Copies up to <c>results.Length</c> corners into <paramref name="results"/> and returns how many.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var n = Math.Min(count, results.Length);
        Array.Copy(buffer, results, n);
        return n;
    }

    /// <summary>Drops the corners; the status becomes PathInvalid.</summary>
    public void ClearCorners()
    {
        count = 0;
        changed = true;
        status = NavMeshPathStatus.PathInvalid;
    }

    /// <summary>The summed length of the straight runs between the corners.</summary>
    public float Length
    {
        get
        {
            var sum = 0f;
            for (var i = 1; i < count; i++)
            {
                sum += Vector3.Distance(buffer[i - 1], buffer[i]);
            }
            return sum;
        }
    }

    internal Vector3 this[int i] => buffer[i];

    internal void Clear()
    {
        count = 0;
        changed = true;
    }

    internal void Add(Vector3 corner)
    {
        if (count == buffer.Length)
        {
            Array.Resize(ref buffer, buffer.Length * 2);
        }
        buffer[count++] = corner;
        changed = true;
    }

    internal void SetCorner(int i, Vector3 corner)
    {
        buffer[i] = corner;
        changed = true;
    }

    /// <summary>Drops the first <paramref name="n"/> corners.</summary>
    internal void RemoveFirst(int n)
    {
        if (n <= 0)
        {
            return;
        }
        n = Math.Min(n, count);
        Array.Copy(buffer, n, buffer, 0, count - n);
        count -= n;
        changed = true;
    }

    internal void CopyFrom(NavMeshPath other)
    {
        Clear();
        for (var i = 0; i < other.count; i++)
        {
            Add(other.buffer[i]);
        }
        status = other.status;
    }
}
