using Engine.Diagnostics;

namespace Engine;

/// <summary>The worker thread pool. Work must not touch engine objects or Lua; post results with <see cref="MainThread.Post"/>.</summary>
public static class WorkerPool
{
    /// <summary>Caps the pool's worker and completion threads (raised to the processor count when lower, which the pool requires).</summary>
    public static bool SetMaxThreads(int workerThreads, int completionThreads)
    {
        var n = Environment.ProcessorCount;
        var ok = ThreadPool.SetMaxThreads(Math.Max(workerThreads, n), Math.Max(completionThreads, n));
        if (!ok)
        {
            LogSink.Write(LogLevel.Warning, $"Thread pool cap {workerThreads}/{completionThreads} was refused.");
        }
        return ok;
    }

    /// <summary>Runs <paramref name="work"/> on a worker; an exception is logged.</summary>
    public static void Run(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        ThreadPool.UnsafeQueueUserWorkItem(static w =>
        {
            try
            {
                w();
            }
            catch (Exception ex)
            {
                LogSink.Write(LogLevel.Error, $"Worker failed: {ex}");
            }
        }, work, preferLocal: false);
    }
}
