using Host.Core.Logging;

namespace Host.Core.Pools;

/// <summary>
/// Base of every plain object recycled through <see cref="ClassObjPool{T}"/>. An object is leased
/// (<see cref="usingSeq"/> non-zero) from <c>Get</c> until <see cref="Release"/>, then idle (0).
/// Main thread only.
/// </summary>
public abstract class PooledClassObject
{
    /// <summary>True from construction; the pool never reads or changes it.</summary>
    public bool bChkReset = true;

    /// <summary>The pool that handed the object out; set on every <c>Get</c>.</summary>
    public ClassObjPoolBase? holder;

    /// <summary>Lease number of the <c>Get</c> that handed the object out; 0 while idle.</summary>
    public uint usingSeq;

    /// <summary>Called on every release, before the object goes back into its pool.</summary>
    public abstract void OnRelease();

    /// <summary>Called on every <c>Get</c>, after the pool fields are set.</summary>
    public abstract void OnInit();

    /// <summary>Called when the pools are disposed while the object lies idle.</summary>
    public virtual void Dispose()
    {
    }

    /// <summary>
    /// Hands the object back to its pool. A second release of the same lease, or the release of an
    /// object that no pool handed out, is logged and ignored so the object is never queued twice.
    /// </summary>
    public virtual void Release()
    {
        if (usingSeq == 0 || holder == null)
        {
            Logger.LogError("Pooled object released while not leased: " + GetType().Name);
            return;
        }
        OnRelease();
        holder.Release(this);
    }
}
