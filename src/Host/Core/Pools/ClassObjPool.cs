using Host.Core.Logging;

namespace Host.Core.Pools;

/// <summary>
/// The single pool of plain objects of type <typeparamref name="T"/>: first-in first-out reuse, a lease
/// number per <see cref="Get"/>, no upper bound and no trimming. Main thread only, no locking.
/// </summary>
public sealed class ClassObjPool<T> : ClassObjPoolBase
    where T : PooledClassObject, new()
{
    private static ClassObjPool<T>? instance;

    private readonly Queue<T> idle = new(32);
    private uint sequence;

    private ClassObjPool()
    {
    }

    /// <summary>Objects waiting for reuse.</summary>
    public int IdleCount => idle.Count;

    /// <summary>
    /// Hands out the object released longest ago, or a new one, with a new lease number and its
    /// holder set, after calling its <c>OnInit</c>. Makes and registers the pool on first use.
    /// </summary>
    public static T Get()
    {
        var pool = instance;
        if (pool == null)
        {
            pool = new ClassObjPool<T>();
            instance = pool;
            RegisterPool(pool);
        }
        var obj = pool.idle.Count > 0 ? pool.idle.Dequeue() : new T();
        // 0 marks an idle object, so the wrap of the lease counter skips it.
        if (++pool.sequence == 0)
        {
            pool.sequence = 1;
        }
        obj.usingSeq = pool.sequence;
        obj.holder = pool;
        obj.OnInit();
        return obj;
    }

    /// <inheritdoc/>
    public override void Release(PooledClassObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj is not T item || obj.usingSeq == 0)
        {
            Logger.LogError("Pooled object released while not leased: " + obj.GetType().Name);
            return;
        }
        item.usingSeq = 0;
        idle.Enqueue(item);
    }

    /// <inheritdoc/>
    public override void DisposeAll()
    {
        while (idle.Count > 0)
        {
            idle.Dequeue().Dispose();
        }
    }
}
