/*
 * Checks ClassObjPool and its base: leasing, reuse, double release and disposal. Get hands out an
 * object with a lease number in usingSeq, Release sets that to 0 and queues the object for reuse,
 * and ClassObjPoolBase.Dispose empties the idle objects of the registered pools. A pool is reached
 * statically through its object type, so the tests use separate types to start with an unused
 * pool.
 */
using Engine.Diagnostics;
using Host.Core.Pools;

namespace Host.Core.Tests.Pools;

[Collection(LogSinkCollection.Name)]
public class ClassObjPoolTests
{
    /// <summary>
    /// Counts the callbacks, which lets the tests see whether and how often the pool makes them.
    /// </summary>
    private abstract class Counted : PooledClassObject
    {
        public int Inits { get; private set; }

        public int Releases { get; private set; }

        public int Disposes { get; private set; }

        public override void OnInit() => Inits++;

        public override void OnRelease() => Releases++;

        public override void Dispose() => Disposes++;
    }

    private sealed class First : Counted;

    private sealed class Reuse : Counted;

    private sealed class Fifo : Counted;

    private sealed class Twice : Counted;

    private sealed class Disposed1 : Counted;

    private sealed class Disposed2 : Counted;

    private sealed class Stray : Counted;

    [Fact]
    public void FirstGetMakesAndRegistersPoolOnce()
    {
        var a = ClassObjPool<First>.Get();
        var b = ClassObjPool<First>.Get();
        Assert.Equal(1u, a.usingSeq);
        // The number counts leases of the whole pool, not uses of one object.
        Assert.Equal(2u, b.usingSeq);
        Assert.NotSame(a, b);
        Assert.True(a.bChkReset);
        Assert.Single(ClassObjPoolBase.RegisteredPools, p => p is ClassObjPool<First>);
        Assert.Same(a.holder, b.holder);
    }

    [Fact]
    public void ReleasedObjectComesBackWithNewLease()
    {
        var a = ClassObjPool<Reuse>.Get();
        a.Release();
        // 0 marks an object that is not leased.
        Assert.Equal(0u, a.usingSeq);
        var again = ClassObjPool<Reuse>.Get();
        Assert.Same(a, again);
        Assert.Equal(2u, again.usingSeq);
        Assert.Equal(2, again.Inits);
        Assert.Equal(1, again.Releases);
    }

    [Fact]
    public void ReuseIsFirstInFirstOut()
    {
        var a = ClassObjPool<Fifo>.Get();
        var b = ClassObjPool<Fifo>.Get();
        a.Release();
        b.Release();
        Assert.Same(a, ClassObjPool<Fifo>.Get());
        Assert.Same(b, ClassObjPool<Fifo>.Get());
    }

    [Fact]
    public void SecondReleaseIsLoggedAndIgnored()
    {
        var a = ClassObjPool<Twice>.Get();
        a.Release();
        var entries = new List<LogEntry>();
        using (LogSink.Listen(entries.Add))
        {
            // Both routes, through the object and straight to its pool, must refuse the second
            // release; each logs one error.
            a.Release();
            a.holder!.Release(a);
        }
        Assert.Equal(1, a.Releases);
        Assert.Equal(2, entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("not leased", StringComparison.Ordinal)));
        var pool = (ClassObjPool<Twice>)a.holder!;
        Assert.Equal(1, pool.IdleCount);
        Assert.Same(a, ClassObjPool<Twice>.Get());
        // Had the object been queued twice, this second Get would return it again.
        Assert.NotSame(a, ClassObjPool<Twice>.Get());
    }

    [Fact]
    public void ObjectFromNoPoolIsNotReleased()
    {
        var stray = new Stray();
        // Built with new, it has no pool to go back to, so OnRelease must not run.
        stray.Release();
        Assert.Equal(0, stray.Releases);
    }

    [Fact]
    public void DisposeEmptiesIdleObjectsOfEveryPoolAndPoolsStillWork()
    {
        var idle1 = ClassObjPool<Disposed1>.Get();
        var leased1 = ClassObjPool<Disposed1>.Get();
        var idle2 = ClassObjPool<Disposed2>.Get();
        idle1.Release();
        idle2.Release();

        ClassObjPoolBase.Dispose();

        Assert.Equal(1, idle1.Disposes);
        Assert.Equal(1, idle2.Disposes);
        // The leased object stays with its user and is not disposed.
        Assert.Equal(0, leased1.Disposes);
        Assert.Empty(ClassObjPoolBase.RegisteredPools);

        var fresh = ClassObjPool<Disposed1>.Get();
        Assert.NotSame(idle1, fresh);
        Assert.Same(leased1.holder, fresh.holder);
        // Two leases came before the dispose, so the pool kept its counter and continues with 3.
        Assert.Equal(3u, fresh.usingSeq);

        // The pool is no longer registered, so a later dispose leaves its idle objects alone.
        fresh.Release();
        ClassObjPoolBase.Dispose();
        Assert.Equal(0, fresh.Disposes);
    }
}
