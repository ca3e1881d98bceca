/*
 * Checks that the array caches and the logger with its sink off allocate nothing once warm, by
 * passing each group of calls to Allocated and expecting a difference of zero bytes on the calling
 * thread.
 */
using Engine.Diagnostics;
using Host.Core.Collections;
using Host.Core.Logging;

namespace Host.Core.Tests;

// Per-frame helpers must not allocate once warmed up.
[Collection(LogSinkCollection.Name)]
public class SteadyStateAllocationTests
{
    private static long Allocated(Action action)
    {
        // This first call is left out of the count: it may fill caches and do one-time set-up, so
        // the next 100 show only the repeated cost.
        action();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            action();
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void ArrayCachesReuseTheirArrays()
    {
        var source = new int[500];
        var fast = new FastArray<int>(512);
        var indices = Enumerable.Range(0, 600).ToList();
        var triangles = new FastTriangles<int>(128);
        Assert.Equal(0, Allocated(() =>
        {
            fast.ToArray(source, 0, 300);
            fast.ToArray(source, 10, 17);
            triangles.ToArray(indices, 70);
            triangles.ToArray(indices, -1);
        }));
    }

    [Fact]
    public void DiscardedMessagesCostNothing()
    {
        // The zero below is claimed only for a disabled sink.
        Assert.False(LogSink.Enabled);
        var message = new object();
        Assert.Equal(0, Allocated(() =>
        {
            Logger.Log("frame message");
            Logger.LogWarning(message, message);
            Logger.LogError("error text");
        }));
    }
}
