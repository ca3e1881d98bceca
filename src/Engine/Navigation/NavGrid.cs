namespace Engine.Navigation;

/// <summary>
/// The search side of one added surface: nearest points, straight-line walkability and A* over its cells
/// (8 neighbours; a diagonal step only when both cells beside it are open, so paths never cut a blocked
/// corner), with line-of-sight smoothing of the cell path. The work buffers are kept, so a search allocates
/// nothing once they have grown. Main thread only.
/// </summary>
internal sealed class NavGrid
{
    private const float Sqrt2 = 1.41421356f;

    // Points handed out lie this far (in cells) inside their cell, and a run's end cells are taken half that far
    // along it: more than the rounding of positions on the largest surface allowed (NavMeshPayload.PrecisionRatio),
    // so a point handed out always reads back as on its own cell.
    private const float Inset = 2e-3f;
    private const float Nudge = 1e-3f;

    // A point this close to a walkable cell counts as on it (a fraction of a cell, and of height).
    internal const float OnSurfaceFraction = 0.5f;
    internal const float HeightTolerance = 1f;

    private readonly NavMeshData data;
    private readonly int width;
    private readonly int height;
    private readonly float cs;
    private readonly Vector3 origin;

    private float[] g = [];
    private int[] parent = [];
    private int[] seen = [];
    private int[] closed = [];
    private int[] heap = [];
    private float[] heapKey = [];
    private int heapCount;
    private int stamp;
    private readonly List<int> cellPath = [];

    internal NavGrid(NavMeshData data, int agentTypeID)
    {
        this.data = data;
        AgentTypeID = agentTypeID;
        width = data.width;
        height = data.height;
        cs = data.cellSize;
        origin = data.origin;
    }

    internal NavMeshData Data => data;

    internal int AgentTypeID { get; }

    internal float CellSize => cs;

    internal float SurfaceY => origin.y;

    internal bool Walkable(int x, int z, int areaMask)
    {
        if ((uint)x >= (uint)width || (uint)z >= (uint)height)
        {
            return false;
        }
        var a = data.CellAt(x + z * width);
        return a != NavMeshData.NotWalkable && (areaMask & (1 << a)) != 0;
    }

    /// <summary>The walkable point (of an area in the mask) nearest to <paramref name="p"/> within <paramref name="maxDistance"/>; ties go to the lower cell row, then column.</summary>
    internal bool Nearest(Vector3 p, float maxDistance, int areaMask, out Vector3 point, out float distance, out int cell)
    {
        point = default;
        distance = float.PositiveInfinity;
        cell = -1;
        if (!(maxDistance >= 0f) || width == 0 || height == 0 || !NavMeshContent.Finite(p))
        {
            return false;
        }
        var dy = p.y - origin.y;
        var dy2 = dy * dy;
        var max2 = maxDistance * maxDistance;
        if (dy2 > max2)
        {
            return false;
        }
        var gx = (p.x - origin.x) / cs;
        var gz = (p.z - origin.z) / cs;
        // Rings of cells around the cell nearest the point, outwards until a ring can hold nothing nearer than
        // the best so far; the point's projection onto the grid is nearer every cell than the point, so the ring
        // number bounds the distance from below.
        var cx = ClampCell(MathF.Floor(gx), width);
        var cz = ClampCell(MathF.Floor(gz), height);
        var far = Math.Max(Math.Max(cx, width - 1 - cx), Math.Max(cz, height - 1 - cz));
        var best = max2;
        for (var r = 0; r <= far; r++)
        {
            if (r > 0)
            {
                var near = (r - 1) * cs;
                if (near * near + dy2 > best)
                {
                    break;
                }
            }
            var xa = Math.Max(cx - r, 0);
            var xb = Math.Min(cx + r, width - 1);
            var za = Math.Max(cz - r, 0);
            var zb = Math.Min(cz + r, height - 1);
            for (var z = za; z <= zb; z++)
            {
                var edgeRow = z == cz - r || z == cz + r;
                // Inner rows of a ring hold only its two side cells.
                var step = edgeRow ? 1 : 2 * r;
                for (var x = edgeRow ? xa : cx - r; x <= xb; x += step)
                {
                    if (x >= xa)
                    {
                        Consider(x, z, gx, gz, dy2, areaMask, ref best, ref cell);
                    }
                }
            }
        }
        if (cell < 0)
        {
            return false;
        }
        point = PointIn(cell, gx, gz);
        distance = Vector3.Distance(p, point);
        return true;
    }

    /// <summary>The walkable cell that <paramref name="p"/> stands on (within half a cell and <see cref="HeightTolerance"/>), or -1.</summary>
    internal int CellUnder(Vector3 p, int areaMask, out Vector3 onSurface)
    {
        onSurface = default;
        if (!NavMeshContent.Finite(p) || MathF.Abs(p.y - origin.y) > HeightTolerance)
        {
            return -1;
        }
        var flat = new Vector3(p.x, origin.y, p.z);
        return Nearest(flat, OnSurfaceFraction * cs, areaMask, out onSurface, out _, out var cell) ? cell : -1;
    }

    /// <summary>
    /// Fills <paramref name="path"/> from <paramref name="from"/> (which must stand on the surface) towards
    /// <paramref name="to"/>; when the goal cannot be reached, to the reachable point nearest it.
    /// </summary>
    internal NavMeshPathStatus FindPath(Vector3 from, Vector3 to, int areaMask, NavMeshPath path)
    {
        path.Clear();
        var start = CellUnder(from, areaMask, out var startPoint);
        if (start < 0 || !NavMeshContent.Finite(to))
        {
            path.status = NavMeshPathStatus.PathInvalid;
            return path.status;
        }
        var goalFlat = new Vector3(to.x, origin.y, to.z);
        // A goal exactly on the edge of a walkable cell belongs to that cell.
        var goal = Nearest(goalFlat, cs * 1e-3f, areaMask, out _, out _, out var gc) ? gc : -1;
        var reached = Search(start, goal, goalFlat, areaMask);
        var complete = reached == goal && goal >= 0;
        // The goal itself, or the point of the reached cell nearest it.
        var endPoint = PointIn(reached, (goalFlat.x - origin.x) / cs, (goalFlat.z - origin.z) / cs);
        Smooth(startPoint, endPoint, areaMask, path);
        path.status = complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        return path.status;
    }

    /// <summary>True when the straight run from a to b crosses only walkable cells (world points, the surface's plane).</summary>
    internal bool Clear(Vector3 a, Vector3 b, int areaMask) =>
        LineOfSight((a.x - origin.x) / cs, (a.z - origin.z) / cs, (b.x - origin.x) / cs, (b.z - origin.z) / cs, areaMask);

    private void Consider(int x, int z, float gx, float gz, float dy2, int areaMask, ref float best, ref int cell)
    {
        if (!Walkable(x, z, areaMask))
        {
            return;
        }
        var ddx = (gx - Math.Clamp(gx, x, x + 1f)) * cs;
        var ddz = (gz - Math.Clamp(gz, z, z + 1f)) * cs;
        var d2 = ddx * ddx + ddz * ddz + dy2;
        var index = x + z * width;
        // Equal distances go to the lower cell index, whatever order the rings met them in.
        if (d2 < best || (d2 == best && (cell < 0 || index < cell)))
        {
            best = d2;
            cell = index;
        }
    }

    // The point of a cell nearest to grid point (gx, gz), kept Inset inside the cell's edges.
    private Vector3 PointIn(int cell, float gx, float gz)
    {
        var x = cell % width;
        var z = cell / width;
        return new Vector3(
            origin.x + Math.Clamp(gx, x + Inset, x + 1f - Inset) * cs,
            origin.y,
            origin.z + Math.Clamp(gz, z + Inset, z + 1f - Inset) * cs);
    }

    private static int ClampCell(float v, int n) => v < 0f ? 0 : v >= n - 1 ? n - 1 : (int)v;

    private Vector3 Centre(int cell) =>
        new(origin.x + (cell % width + 0.5f) * cs, origin.y, origin.z + (cell / width + 0.5f) * cs);

    // A* from start towards goal (-1: none walkable); returns goal when reached, else the closed cell nearest the goal point.
    private int Search(int start, int goal, Vector3 goalPoint, int areaMask)
    {
        var n = width * height;
        if (g.Length < n)
        {
            g = new float[n];
            parent = new int[n];
            seen = new int[n];
            closed = new int[n];
        }
        if (++stamp == int.MaxValue)
        {
            Array.Clear(seen);
            Array.Clear(closed);
            stamp = 1;
        }
        var gx = (goalPoint.x - origin.x) / cs;
        var gz = (goalPoint.z - origin.z) / cs;
        heapCount = 0;
        g[start] = 0f;
        parent[start] = -1;
        seen[start] = stamp;
        Push(start, Heuristic(start, gx, gz));
        var best = start;
        var bestH = Distance(start, gx, gz);
        while (heapCount > 0)
        {
            var c = Pop();
            if (closed[c] == stamp)
            {
                continue;
            }
            closed[c] = stamp;
            if (c == goal)
            {
                best = c;
                break;
            }
            var h = Distance(c, gx, gz);
            if (h < bestH || (h == bestH && g[c] < g[best]))
            {
                best = c;
                bestH = h;
            }
            var cx = c % width;
            var cz = c / width;
            for (var dz = -1; dz <= 1; dz++)
            {
                for (var dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0)
                    {
                        continue;
                    }
                    var nx = cx + dx;
                    var nz = cz + dz;
                    if (!Walkable(nx, nz, areaMask))
                    {
                        continue;
                    }
                    if (dx != 0 && dz != 0 && (!Walkable(cx + dx, cz, areaMask) || !Walkable(cx, cz + dz, areaMask)))
                    {
                        continue;
                    }
                    var ni = nx + nz * width;
                    if (closed[ni] == stamp)
                    {
                        continue;
                    }
                    var ng = g[c] + (dx != 0 && dz != 0 ? Sqrt2 : 1f);
                    if (seen[ni] != stamp || ng < g[ni])
                    {
                        seen[ni] = stamp;
                        g[ni] = ng;
                        parent[ni] = c;
                        Push(ni, ng + Heuristic(ni, gx, gz));
                    }
                }
            }
        }
        cellPath.Clear();
        for (var c = best; c >= 0; c = parent[c])
        {
            cellPath.Add(c);
        }
        cellPath.Reverse();
        return best;
    }

    // Octile distance to the goal cell's point, in cells: admissible for 1 / √2 steps.
    private float Heuristic(int cell, float gx, float gz)
    {
        var dx = MathF.Abs(cell % width + 0.5f - gx);
        var dz = MathF.Abs(cell / width + 0.5f - gz);
        return MathF.Max(dx, dz) + (Sqrt2 - 1f) * MathF.Min(dx, dz);
    }

    private float Distance(int cell, float gx, float gz)
    {
        var dx = Math.Clamp(gx, cell % width, cell % width + 1f) - gx;
        var dz = Math.Clamp(gz, cell / width, cell / width + 1f) - gz;
        return dx * dx + dz * dz;
    }

    // Greedy line-of-sight pulling over the start, the centres of the path's inner cells and the end: from each
    // corner, the farthest point still in straight sight becomes the next.
    private void Smooth(Vector3 startPoint, Vector3 endPoint, int areaMask, NavMeshPath path)
    {
        var count = Math.Max(cellPath.Count, 2);
        path.Add(startPoint);
        var anchor = 0;
        while (anchor < count - 1)
        {
            var from = PointAt(anchor, count, startPoint, endPoint);
            var j = anchor + 1;
            while (j + 1 < count && Clear(from, PointAt(j + 1, count, startPoint, endPoint), areaMask))
            {
                j++;
            }
            path.Add(PointAt(j, count, startPoint, endPoint));
            anchor = j;
        }
    }

    private Vector3 PointAt(int k, int count, Vector3 startPoint, Vector3 endPoint) =>
        k == 0 ? startPoint : k == count - 1 ? endPoint : Centre(cellPath[k]);

    private bool LineOfSight(float ax, float az, float bx, float bz, int areaMask)
    {
        var dx = bx - ax;
        var dz = bz - az;
        // Cells are taken a hair along the run, so a point on a cell edge belongs to the cell the run enters.
        var x = (int)MathF.Floor(ax + MathF.Sign(dx) * Nudge);
        var z = (int)MathF.Floor(az + MathF.Sign(dz) * Nudge);
        var ex = (int)MathF.Floor(bx - MathF.Sign(dx) * Nudge);
        var ez = (int)MathF.Floor(bz - MathF.Sign(dz) * Nudge);
        if (!Walkable(x, z, areaMask))
        {
            return false;
        }
        var stepX = Math.Sign(dx);
        var stepZ = Math.Sign(dz);
        var tDeltaX = dx != 0f ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        var tDeltaZ = dz != 0f ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        var tMaxX = dx > 0f ? (x + 1 - ax) / dx : dx < 0f ? (ax - x) / -dx : float.PositiveInfinity;
        var tMaxZ = dz > 0f ? (z + 1 - az) / dz : dz < 0f ? (az - z) / -dz : float.PositiveInfinity;
        var steps = Math.Abs(ex - x) + Math.Abs(ez - z) + 2;
        while ((x != ex || z != ez) && steps-- > 0)
        {
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-5f)
            {
                if (tMaxX > 1f)
                {
                    break;
                }
                // Through a cell corner: both cells beside it must be open.
                if (!Walkable(x + stepX, z, areaMask) || !Walkable(x, z + stepZ, areaMask))
                {
                    return false;
                }
                x += stepX;
                z += stepZ;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                if (tMaxX > 1f)
                {
                    break;
                }
                x += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                if (tMaxZ > 1f)
                {
                    break;
                }
                z += stepZ;
                tMaxZ += tDeltaZ;
            }
            if (!Walkable(x, z, areaMask))
            {
                return false;
            }
        }
        return true;
    }

    private void Push(int cell, float key)
    {
        if (heapCount == heap.Length)
        {
            // A cell is pushed again when a cheaper way to it turns up, so the heap may outgrow the grid.
            Array.Resize(ref heap, Math.Max(64, heap.Length * 2));
            Array.Resize(ref heapKey, heap.Length);
        }
        var i = heapCount++;
        heap[i] = cell;
        heapKey[i] = key;
        while (i > 0)
        {
            var p = (i - 1) >> 1;
            if (!Less(i, p))
            {
                break;
            }
            Swap(i, p);
            i = p;
        }
    }

    private int Pop()
    {
        var top = heap[0];
        heapCount--;
        if (heapCount > 0)
        {
            heap[0] = heap[heapCount];
            heapKey[0] = heapKey[heapCount];
            var i = 0;
            while (true)
            {
                var l = 2 * i + 1;
                if (l >= heapCount)
                {
                    break;
                }
                var m = l + 1 < heapCount && Less(l + 1, l) ? l + 1 : l;
                if (!Less(m, i))
                {
                    break;
                }
                Swap(i, m);
                i = m;
            }
        }
        return top;
    }

    // Lower key first, then the lower cell index, so equal costs always resolve the same way.
    private bool Less(int a, int b) => heapKey[a] < heapKey[b] || (heapKey[a] == heapKey[b] && heap[a] < heap[b]);

    private void Swap(int a, int b)
    {
        (heap[a], heap[b]) = (heap[b], heap[a]);
        (heapKey[a], heapKey[b]) = (heapKey[b], heapKey[a]);
    }
}
