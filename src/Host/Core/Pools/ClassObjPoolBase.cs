namespace Host.Core.Pools;

/// <summary>Base of every object pool, and the registry through which all of them are emptied at once.</summary>
public abstract class ClassObjPoolBase
{
    /// <summary>Every pool registered so far, in creation order; emptied by <see cref="Dispose"/>.</summary>
    protected static readonly List<ClassObjPoolBase> allPools = [];

    internal static IReadOnlyList<ClassObjPoolBase> RegisteredPools => allPools;

    /// <summary>Takes a leased object back: clears its lease number and queues it for reuse.</summary>
    public abstract void Release(PooledClassObject obj);

    /// <summary>Takes every idle object out, oldest first, and calls its <c>Dispose</c>.</summary>
    public abstract void DisposeAll();

    /// <summary>
    /// Empties every registered pool in creation order and forgets them; leased objects are untouched.
    /// A pool's type still works afterwards with the same (now unregistered) pool.
    /// </summary>
    public static void Dispose()
    {
        foreach (var pool in allPools)
        {
            pool.DisposeAll();
        }
        allPools.Clear();
    }

    /// <summary>Adds a pool to the registry.</summary>
    protected static void RegisterPool(ClassObjPoolBase pool) => allPools.Add(pool);
}
