/*
 * Records the entries that LogSink delivers between construction and Dispose, so that a test can
 * assert on them by level and by exact text or prefix. Adding and both searches take the same
 * lock, because another thread may log while a test is searching the list.
 */
using Engine.Diagnostics;

namespace Host.Render.Tests;

/// <summary>Collects log lines while alive. Other tests may log at the same time, so assert with Contains.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> entries = [];
    private readonly IDisposable subscription;

    public LogCapture()
    {
        subscription = LogSink.Listen(e =>
        {
            lock (entries)
            {
                entries.Add(e);
            }
        });
    }

    public bool Has(LogLevel level, string message)
    {
        lock (entries)
        {
            return entries.Exists(e => e.Level == level && e.Message == message);
        }
    }

    public bool HasPrefix(LogLevel level, string prefix)
    {
        lock (entries)
        {
            return entries.Exists(e => e.Level == level && e.Message.StartsWith(prefix, StringComparison.Ordinal));
        }
    }

    public void Dispose() => subscription.Dispose();
}
