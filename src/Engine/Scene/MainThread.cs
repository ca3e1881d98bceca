using System.Collections.Concurrent;
using Engine.Diagnostics;

namespace Engine;

/// <summary>
/// The hand-over point from worker threads to the main thread: posted actions run at the start of
/// the next frame, in posting order.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> queue = new();
    private static int mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>True on the thread that runs the frame loop.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Queues <paramref name="action"/> for the main thread. Safe from any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        queue.Enqueue(action);
    }

    /// <summary>Number of actions waiting.</summary>
    public static int Pending => queue.Count;

    /// <summary>Makes the calling thread the main thread.</summary>
    public static void Claim() => mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Runs the actions queued before this call; ones they post wait for the next frame.</summary>
    internal static void Drain()
    {
        var n = queue.Count;
        for (var i = 0; i < n && queue.TryDequeue(out var a); i++)
        {
            try
            {
                a();
            }
            catch (Exception ex)
            {
                LogSink.Write(LogLevel.Error, $"Main-thread action failed: {ex}");
            }
        }
    }

    internal static void Clear()
    {
        while (queue.TryDequeue(out _))
        {
        }
    }
}
