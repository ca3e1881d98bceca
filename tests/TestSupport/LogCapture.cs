using Engine.Diagnostics;

namespace TestSupport;

/// <summary>Collects log lines while alive. Workers may log at the same time, so assert with Contains.</summary>
public sealed class LogCapture : IDisposable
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

    /// <summary>A copy of what was logged so far.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (entries)
            {
                return entries.ToArray();
            }
        }
    }

    public IEnumerable<string> Errors => Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    public IEnumerable<string> Warnings => Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message);

    /// <summary>Lines that contain <paramref name="text"/>.</summary>
    public int Count(string text) => Entries.Count(e => e.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>True when a line of that level has exactly that text.</summary>
    public bool Has(LogLevel level, string message) => Entries.Any(e => e.Level == level && e.Message == message);

    /// <summary>True when a line of that level starts with <paramref name="prefix"/>.</summary>
    public bool HasPrefix(LogLevel level, string prefix) =>
        Entries.Any(e => e.Level == level && e.Message.StartsWith(prefix, StringComparison.Ordinal));

    public void Dispose() => subscription.Dispose();
}
