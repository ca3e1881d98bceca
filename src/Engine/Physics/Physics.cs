namespace Engine.Physics;

/// <summary>Ray queries against the colliders of the scene. Main thread only.</summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast" (layer 2).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    private static readonly List<Collider> colliders = [];

    /// <summary>Number of colliders attached to live objects.</summary>
    public static int ColliderCount => colliders.Count;

    /// <summary>The nearest collider on a layer of <paramref name="layerMask"/> that the ray hits within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        var found = false;
        var best = maxDistance;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Eligible(c, layerMask))
            {
                continue;
            }
            if (c.Raycast(ray, out var h, best) && (!found || h.Distance < best))
            {
                hit = h;
                best = h.Distance;
                found = true;
            }
        }
        return found;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray, out _, maxDistance, layerMask);

    /// <summary>Every hit, nearest first (a new array).</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var list = new List<RaycastHit>();
        foreach (var c in colliders)
        {
            if (Eligible(c, layerMask) && c.Raycast(ray, out var h, maxDistance))
            {
                list.Add(h);
            }
        }
        list.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return [.. list];
    }

    /// <summary>Writes up to <c>results.Length</c> hits (unordered) and returns how many; allocates nothing.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var n = 0;
        for (var i = 0; i < colliders.Count && n < results.Length; i++)
        {
            var c = colliders[i];
            if (Eligible(c, layerMask) && c.Raycast(ray, out var h, maxDistance))
            {
                results[n++] = h;
            }
        }
        return n;
    }

    private static bool Eligible(Collider c, int layerMask) =>
        c.Participates && (layerMask & (1 << (c.GameObject.Layer & 31))) != 0;

    internal static void Register(Collider c)
    {
        if (c.RegistryIndex < 0)
        {
            c.RegistryIndex = colliders.Count;
            colliders.Add(c);
        }
    }

    internal static void Unregister(Collider c)
    {
        var i = c.RegistryIndex;
        if (i < 0 || i >= colliders.Count || !ReferenceEquals(colliders[i], c))
        {
            return;
        }
        var last = colliders[^1];
        colliders[i] = last;
        last.RegistryIndex = i;
        colliders.RemoveAt(colliders.Count - 1);
        c.RegistryIndex = -1;
    }
}
