/*
 * Implements the frame clock on the system's high-resolution timer and the calling thread's own
 * sleep and yield.
 */
using System.Diagnostics;

namespace Engine;

/// <summary>The real clock: <see cref="Stopwatch"/> time, thread sleeps and yields. Thread-safe.</summary>
public sealed class SystemFrameClock : IFrameClock
{
    /// <summary>The one instance.</summary>
    public static readonly SystemFrameClock Instance = new();

    private SystemFrameClock()
    {
    }

    /// <summary>
    /// The cast forces floating-point division; dividing the two integers would drop the fraction
    /// of a second.
    /// </summary>
    public double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    public void Sleep(double seconds)
    {
        // Thread.Sleep rejects most negative times and takes -1 ms as endless, so an overdue wait
        // returns at once.
        if (seconds > 0)
        {
#pragma warning disable RS0030 // the frame loop's own wait until the next frame is due: sleeping is the point
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
#pragma warning restore RS0030
        }
    }

    public void Yield() => Thread.Yield();
}
