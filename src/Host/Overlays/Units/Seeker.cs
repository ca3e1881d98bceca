using Engine;

namespace Host.Overlays.Units;

/// <summary>
/// A grid path seeker of our own: A* over the map's passable cells (eight directions, no corner cutting),
/// one search at a time, the result delivered to the callbacks on the next frame. Main thread only.
/// </summary>
public sealed class Seeker : Behaviour
{
    /// <summary>Cells a search may expand before it gives up.</summary>
    public const int MaxExpanded = 40_000;

    private static readonly (int dx, int dz, int cost)[] steps =
        [(1, 0, 10), (-1, 0, 10), (0, 1, 10), (0, -1, 10), (1, 1, 14), (1, -1, 14), (-1, 1, 14), (-1, -1, 14)];

    private readonly PriorityQueue<long, int> open = new();
    private readonly Dictionary<long, (long parent, int g)> seen = [];
    private readonly List<long> cells = [];
    private PathResult? pending;
    private bool searching;

    /// <summary>Called with each finished search's result (it must be claimed to be kept).</summary>
    public event Action<PathResult>? pathCallback;

    /// <summary>True when no search is running.</summary>
    public bool IsDone() => !searching;

    /// <summary>Starts a search from <paramref name="start"/> to <paramref name="end"/>; a running one is cancelled.</summary>
    public void StartPath(Vector3 start, Vector3 end)
    {
        CancelCurrentPathRequest();
        var result = PathResult.Get();
        result.startPoint = start;
        result.error = !Search(start, end, result.vectorPath);
        pending = result;
        searching = true;
    }

    /// <summary>Marks the running search failed; nothing is delivered for it.</summary>
    public void CancelCurrentPathRequest()
    {
        if (pending != null)
        {
            pending.error = true;
            pending.ReleaseUnclaimed();
            pending = null;
        }
        searching = false;
    }

    protected override void Update()
    {
        if (pending == null)
        {
            return;
        }
        var result = pending;
        pending = null;
        searching = false;
        pathCallback?.Invoke(result);
        // Nobody claimed it: back to the pool.
        result.ReleaseUnclaimed();
    }

    protected override void OnDestroy()
    {
        CancelCurrentPathRequest();
        base.OnDestroy();
    }

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    private static int Cell(float v) => (int)MathF.Floor(v);

    private bool Search(Vector3 start, Vector3 end, List<Vector3> path)
    {
        var map = OverlayServices.Terrain;
        int sx = Cell(start.x), sz = Cell(start.z), ex = Cell(end.x), ez = Cell(end.z);
        if (!float.IsFinite(start.x + start.z + end.x + end.z) || !map.IsPassable(ex, ez))
        {
            return false;
        }
        open.Clear();
        seen.Clear();
        long startKey = Key(sx, sz), endKey = Key(ex, ez);
        seen[startKey] = (startKey, 0);
        open.Enqueue(startKey, Heuristic(sx, sz, ex, ez));
        int expanded = 0;
        bool found = false;
        while (open.TryDequeue(out var key, out _) && expanded++ < MaxExpanded)
        {
            if (key == endKey)
            {
                found = true;
                break;
            }
            int x = (int)(key >> 32), z = (int)key;
            int g = seen[key].g;
            foreach (var (dx, dz, cost) in steps)
            {
                int nx = x + dx, nz = z + dz;
                // No corner cutting: a diagonal needs both side cells free.
                if (!map.IsPassable(nx, nz) || (dx != 0 && dz != 0 && (!map.IsPassable(x + dx, z) || !map.IsPassable(x, z + dz))))
                {
                    continue;
                }
                long nk = Key(nx, nz);
                int ng = g + cost;
                if (seen.TryGetValue(nk, out var known) && known.g <= ng)
                {
                    continue;
                }
                seen[nk] = (key, ng);
                open.Enqueue(nk, ng + Heuristic(nx, nz, ex, ez));
            }
        }
        if (!found)
        {
            return false;
        }
        cells.Clear();
        for (long k = endKey; k != startKey; k = seen[k].parent)
        {
            cells.Add(k);
        }
        path.Add(start);
        for (int i = cells.Count - 1; i >= 1; i--)
        {
            float x = (int)(cells[i] >> 32) + 0.5f, z = (int)cells[i] + 0.5f;
            path.Add(new Vector3(x, map.CalY(x, z), z));
        }
        path.Add(end);
        return true;
    }

    private static int Heuristic(int x, int z, int ex, int ez)
    {
        int dx = Math.Abs(x - ex), dz = Math.Abs(z - ez);
        return 10 * Math.Max(dx, dz) + 4 * Math.Min(dx, dz);
    }
}
