using System.Diagnostics;

namespace Engine.Diagnostics;

/// <summary>
/// Process-wide, thread-safe log sink. Listeners are called on the writing thread,
/// under the sink's lock, so they must be quick and must not log themselves.
/// </summary>
public static class LogSink
{
    private static readonly object gate = new();
    private static readonly Stopwatch clock = Stopwatch.StartNew();
    private static Action<LogEntry>[] listeners = [];
    private static StreamWriter? file;

    /// <summary>True when at least one listener or a log file would receive entries.</summary>
    public static bool Enabled => listeners.Length > 0 || file != null;

    /// <summary>Adds a listener; dispose the result to remove it.</summary>
    public static IDisposable Listen(Action<LogEntry> listener)
    {
        lock (gate)
        {
            listeners = [.. listeners, listener];
        }
        return new Subscription(listener);
    }

    /// <summary>Starts appending every entry to <paramref name="path"/> (creating its folder).</summary>
    public static void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    /// <summary>Stops writing the log file, if one is open.</summary>
    public static void CloseFile()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    /// <summary>Writes one entry. Safe from any thread; never throws.</summary>
    public static void Write(LogLevel level, string message, string? colour = null)
    {
        var entry = new LogEntry(level, message, colour, Environment.CurrentManagedThreadId, clock.Elapsed.TotalSeconds);
        lock (gate)
        {
            foreach (var l in listeners)
            {
                try
                {
                    l(entry);
                }
                catch (Exception)
                {
                    // A failing listener must not break the caller.
                }
            }
            if (file != null)
            {
                try
                {
                    file.WriteLine($"{entry.Time,10:F3} [{entry.Thread,3}] {level}: {message}");
                }
                catch (IOException)
                {
                    // Disk trouble while logging is not worth stopping for.
                }
            }
        }
    }

    private sealed class Subscription(Action<LogEntry> listener) : IDisposable
    {
        public void Dispose()
        {
            lock (gate)
            {
                listeners = listeners.Where(l => l != listener).ToArray();
            }
        }
    }
}
