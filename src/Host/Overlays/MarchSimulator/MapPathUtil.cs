using Engine;
using Host.Overlays.MarchSimulator;

namespace Host.Overlays;

/// <summary>The texture and tiling of route lines.</summary>
public readonly struct PathMatSetting
{
    public PathMatSetting(string textureName, float a, float b)
    {
        TextureName = textureName;
        tilingFactor = b / a;
    }

    public string TextureName { get; }

    public readonly float tilingFactor;

    public float GetXFactor(float width) => tilingFactor / width;
}

/// <summary>
/// March routes for scripts: turns cell lists into cached routes. The cache is keyed by every input
/// (cells, the two extras, the flags) and checked for equality on a hit, and holds a bounded number of routes and points.
/// </summary>
public static class MapPathUtil
{
    public const float Y_SPACE = 0.01f;

    /// <summary>Routes kept at most; the oldest goes first.</summary>
    public const int MaxCachedRoutes = 512;

    /// <summary>
    /// Route points kept at most over all cached routes; the oldest routes go first. A count alone let
    /// scripts keep hundreds of routes of millions of points each.
    /// </summary>
    public const int MaxCachedPoints = 1 << 22;

    private static long cachedPoints;

    private static readonly Dictionary<RouteKey, MarchSimulator.Path> pathCache = [];
    private static readonly Queue<RouteKey> cacheOrder = new();
    private static readonly PathMatSetting[] pathMaterials = [new("patharrow.png", 1f, 1f)];

    /// <summary>Routes in the cache.</summary>
    public static int CachedCount => pathCache.Count;

    /// <summary>The cached route of these inputs, built on first use; null (logged) for unusable input.</summary>
    public static MarchSimulator.Path? GetRoute(int[]? cells, int[]? extra, bool selfArmy, bool spy)
    {
        if (!MarchSimulator.Path.IsUsable(cells, extra, selfArmy && !spy))
        {
            return null;
        }
        // The lookup key borrows the caller's array; only a stored key keeps a copy.
        var probe = new RouteKey(cells!, extra![0], extra[1], selfArmy, spy, copy: false);
        if (pathCache.TryGetValue(probe, out var cached))
        {
            return cached;
        }
        var key = new RouteKey(cells!, extra[0], extra[1], selfArmy, spy, copy: true);
        var path = new MarchSimulator.Path();
        path.SetData(ScriptKey(cells!, extra, selfArmy, spy), cells, extra, selfArmy, spy);
        while (cacheOrder.Count > 0 && (pathCache.Count >= MaxCachedRoutes || cachedPoints + path.AllPoses.Length > MaxCachedPoints))
        {
            if (pathCache.Remove(cacheOrder.Dequeue(), out var old))
            {
                cachedPoints -= old.AllPoses.Length;
            }
        }
        pathCache[key] = path;
        cacheOrder.Enqueue(key);
        cachedPoints += path.AllPoses.Length;
        return path;
    }

    /// <summary>The drawer template's asset name.</summary>
    public const string DrawerPrefab = "PathLine.prefab";

    private static GameObject? template;
    private static GameObject? pathsRoot;

    /// <summary>
    /// A new drawer object under "Paths" showing the (cached) route of these cells; null, logged, when the
    /// route is unusable or the template or its drawer is missing.
    /// </summary>
    public static PathDrawer? Draw(int[]? cells, int[]? extra, bool selfArmy, bool spy)
    {
        if (!EngineObject.IsAlive(template))
        {
            template = Content.Bundles.BundleManager.Instance.GetAsset(DrawerPrefab, typeof(GameObject)) as GameObject;
        }
        if (cells == null || cells.Length < 4)
        {
            return null;
        }
        var route = GetRoute(cells, extra, selfArmy, spy);
        if (route == null || template == null)
        {
            if (template == null)
            {
                Core.Logging.Logger.LogError("March drawing: " + DrawerPrefab + " is missing");
            }
            return null;
        }
        if (!EngineObject.IsAlive(pathsRoot))
        {
            pathsRoot = GameObject.Find("Paths") ?? new GameObject("Paths");
        }
        var go = EngineObject.Instantiate(template, pathsRoot!.Transform);
        go.Name = "Path_" + route.ID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var drawer = go.GetComponent<PathDrawer>();
        if (drawer == null)
        {
            Core.Logging.Logger.LogError("March drawing: " + DrawerPrefab + " has no PathDrawer");
            EngineObject.Destroy(go);
            return null;
        }
        go.SetActive(true);
        drawer.SetData(route);
        return drawer;
    }

    /// <summary>Forgets every cached route (a new map).</summary>
    public static void ClearCache()
    {
        template = null;
        pathCache.Clear();
        cacheOrder.Clear();
        cachedPoints = 0;
    }

    /// <summary>The route id the drawer objects are named after (the game's own mix of the inputs).</summary>
    public static ulong ScriptKey(int[] c, int[] e, bool selfArmy, bool spy)
    {
        int n = c.Length;
        ulong flags = (selfArmy ? 2UL : 0UL) + (spy ? 1UL : 0UL);
        unchecked
        {
            return ((((ulong)(long)c[0] & 0x3FFFFF) << 42) | flags) + ((ulong)(long)c[1] << 30) + ((ulong)(long)c[n - 2] << 18)
                + ((ulong)(long)c[n - 1] << 6) + ((ulong)(long)e[0] << 4) + ((ulong)(long)n << 54) + ((ulong)(long)e[1] << 2);
        }
    }

    public static float GetXFactor(float width) => pathMaterials[0].GetXFactor(width);

    /// <summary>Lifts the point to the ground height plus <see cref="Y_SPACE"/>.</summary>
    public static void CalY(ref Vector3 point) => point.y = OverlayServices.Terrain.CalY(point.x, point.z) + Y_SPACE;

    /// <summary>Moves (x, z) along the direction to the edge of the box.</summary>
    public static void GetCrossPoint(float minX, float maxX, float minZ, float maxZ, int direction, ref float x, ref float z)
    {
        float a;
        switch (direction)
        {
            case Directions.N:
                z = maxZ;
                break;
            case Directions.E:
                x = maxX;
                break;
            case Directions.S:
                z = minZ;
                break;
            case Directions.W:
                x = minX;
                break;
            case Directions.NE:
                a = MathF.Min(maxX - x, maxZ - z);
                x += a;
                z += a;
                break;
            case Directions.SE:
                a = MathF.Min(maxX - x, z - minZ);
                x += a;
                z -= a;
                break;
            case Directions.SW:
                a = MathF.Min(x - minX, z - minZ);
                x -= a;
                z -= a;
                break;
            case Directions.NW:
                a = MathF.Min(x - minX, maxZ - z);
                x -= a;
                z += a;
                break;
        }
    }

    // Every input of a route, compared in full on a hit.
    private readonly struct RouteKey : IEquatable<RouteKey>
    {
        private readonly int[] cells;
        private readonly int e0, e1;
        private readonly bool self, spy;
        private readonly int hash;

        public RouteKey(int[] cells, int e0, int e1, bool self, bool spy, bool copy)
        {
            this.cells = copy ? (int[])cells.Clone() : cells;
            this.e0 = e0;
            this.e1 = e1;
            this.self = self;
            this.spy = spy;
            var h = new HashCode();
            foreach (var v in cells)
            {
                h.Add(v);
            }
            h.Add(e0);
            h.Add(e1);
            h.Add(self);
            h.Add(spy);
            hash = h.ToHashCode();
        }

        public bool Equals(RouteKey other) =>
            hash == other.hash && e0 == other.e0 && e1 == other.e1 && self == other.self && spy == other.spy
            && cells.AsSpan().SequenceEqual(other.cells);

        public override bool Equals(object? obj) => obj is RouteKey k && Equals(k);

        public override int GetHashCode() => hash;
    }
}
