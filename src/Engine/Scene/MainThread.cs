using System.Collections.Concurrent;
using System.Diagnostics;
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

    /// <summary>Makes the calling thread the main thread (the window does when it opens; the engine reset does).</summary>
    public static void Claim() => mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>
    /// Debug builds: throws when called off the main thread, naming <paramref name="what"/>. Engine objects,
    /// rendering and Lua belong to the main thread; a worker hands its results over with <see cref="Post"/>.
    /// Release builds compile the call away.
    /// </summary>
    /// <exception cref="InvalidOperationException">Called from another thread (debug builds).</exception>
    [Conditional("DEBUG")]
    public static void AssertMain(string what)
    {
        var current = Environment.CurrentManagedThreadId;
        if (current != mainThreadId)
        {
            throw new InvalidOperationException(
                $"{what} on thread {current}, but engine objects, rendering and Lua belong to the main thread ({mainThreadId}); post the work with MainThread.Post.");
        }
    }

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
