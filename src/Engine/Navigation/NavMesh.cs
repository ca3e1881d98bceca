namespace Engine.Navigation;

/// <summary>
/// The navigation world: the surfaces added to it, the queries over them, and the agents that walk on
/// them. <see cref="EngineLoop"/> steps the agents once per frame, after Update. Main thread only.
/// </summary>
public static partial class NavMesh
{
    /// <summary>An area mask that admits every area.</summary>
    public const int AllAreas = -1;

    private static readonly List<(int Id, NavGrid Grid)> surfaces = [];
    private static int nextId;

    /// <summary>Number of surfaces in the world.</summary>
    public static int SurfaceCount => surfaces.Count;

    /// <summary>Adds a surface for its own agent type; queries see it at once.</summary>
    public static NavMeshDataInstance AddNavMeshData(NavMeshData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        MainThread.AssertMain("Adding navigation data");
        var id = ++nextId;
        surfaces.Add((id, new NavGrid(data, data.agentTypeID)));
        return new NavMeshDataInstance(id);
    }

    /// <summary>Takes a surface out of the world; agents standing on it stop.</summary>
    public static void RemoveNavMeshData(NavMeshDataInstance instance)
    {
        for (var i = 0; i < surfaces.Count; i++)
        {
            if (surfaces[i].Id == instance.Id)
            {
                var grid = surfaces[i].Grid;
                surfaces.RemoveAt(i);
                ForgetSurface(grid);
                return;
            }
        }
    }

    /// <summary>Takes every surface out of the world.</summary>
    public static void RemoveAllNavMeshData()
    {
        while (surfaces.Count > 0)
        {
            var grid = surfaces[^1].Grid;
            surfaces.RemoveAt(surfaces.Count - 1);
            ForgetSurface(grid);
        }
    }

    /// <summary>
    /// The surface point nearest to <paramref name="source"/> within <paramref name="maxDistance"/> on a cell of an
    /// area in <paramref name="areaMask"/>, over the surfaces of every agent type.
    /// </summary>
    public static bool SamplePosition(Vector3 source, out NavMeshHit hit, float maxDistance, int areaMask) =>
        Sample(source, out hit, maxDistance, areaMask, anyType: true, 0);

    /// <summary>As the area-mask form, over the surfaces of the filter's agent type only.</summary>
    public static bool SamplePosition(Vector3 source, out NavMeshHit hit, float maxDistance, NavMeshQueryFilter filter) =>
        Sample(source, out hit, maxDistance, filter.areaMask, anyType: false, filter.agentTypeID);

    /// <summary>
    /// Computes a path now. PathInvalid when <paramref name="from"/> stands on no surface of the filter's agent type
    /// (within half a cell, and a unit of height); PathPartial, ending at the reachable point nearest the goal, when
    /// the goal cannot be reached; else PathComplete, ending at the goal (on the surface's plane).
    /// </summary>
    /// <returns>True when a path (complete or partial) was found.</returns>
    public static bool CalculatePath(Vector3 from, Vector3 to, NavMeshQueryFilter filter, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var grid = SurfaceUnder(from, filter.agentTypeID, filter.areaMask);
        if (grid == null)
        {
            path.Clear();
            path.status = NavMeshPathStatus.PathInvalid;
            return false;
        }
        return grid.FindPath(from, to, filter.areaMask, path) != NavMeshPathStatus.PathInvalid;
    }

    /// <summary>True when the straight run between two points on one surface of the agent type crosses only walkable cells.</summary>
    public static bool Raycast(Vector3 from, Vector3 to, NavMeshQueryFilter filter)
    {
        var grid = SurfaceUnder(from, filter.agentTypeID, filter.areaMask);
        return grid != null && grid.Clear(from, to, filter.areaMask);
    }

    internal static bool Contains(int id)
    {
        foreach (var s in surfaces)
        {
            if (s.Id == id)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The first added surface of the agent type that <paramref name="p"/> stands on.</summary>
    internal static NavGrid? SurfaceUnder(Vector3 p, int agentTypeID, int areaMask)
    {
        for (var i = 0; i < surfaces.Count; i++)
        {
            var grid = surfaces[i].Grid;
            if (grid.AgentTypeID == agentTypeID && grid.CellUnder(p, areaMask, out _) >= 0)
            {
                return grid;
            }
        }
        return null;
    }

    internal static bool IsLive(NavGrid grid)
    {
        foreach (var s in surfaces)
        {
            if (ReferenceEquals(s.Grid, grid))
            {
                return true;
            }
        }
        return false;
    }

    private static bool Sample(Vector3 source, out NavMeshHit hit, float maxDistance, int areaMask, bool anyType, int agentTypeID)
    {
        hit = NavMeshHit.None;
        var found = false;
        var best = maxDistance;
        for (var i = 0; i < surfaces.Count; i++)
        {
            var grid = surfaces[i].Grid;
            if (!anyType && grid.AgentTypeID != agentTypeID)
            {
                continue;
            }
            // Strictly nearer than an earlier surface's answer, so the first added wins a tie.
            if (grid.Nearest(source, best, areaMask, out var point, out var distance, out var cell) && (!found || distance < best))
            {
                found = true;
                best = distance;
                hit = new NavMeshHit { position = point, distance = distance, hit = true, mask = 1 << grid.Data.CellAt(cell) };
            }
        }
        return found;
    }

    /// <summary>Engine reset: no surface, no agent.</summary>
    internal static void Reset()
    {
        surfaces.Clear();
        agents.Clear();
        nextId = 0;
    }
}
