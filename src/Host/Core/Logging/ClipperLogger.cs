namespace Host.Core.Logging;

/// <summary>
/// Development text log for polygon clipping; nothing in the running game calls it. Main thread only.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "A process-wide instance; Close ends the writer.")]
public sealed class ClipperLogger
{
    private TextWriter? writer;

    private ClipperLogger()
    {
    }

    /// <summary>The shared instance.</summary>
    public static ClipperLogger Instance { get; } = new();

    /// <summary>Where <see cref="Open"/> writes (the temporary folder unless changed).</summary>
    public string LogPath { get; set; } = Path.Combine(Path.GetTempPath(), "clipper_log.txt");

    /// <summary>Closes a writer still open, then creates or truncates the file at <see cref="LogPath"/>. File errors reach the caller.</summary>
    public void Open()
    {
        Finish();
        writer = new StreamWriter(LogPath, append: false);
    }

    /// <summary>Writes "----" + title + "----" and a line with the object's text; nothing when not open.</summary>
    public void Log(object? obj, string? title)
    {
        if (writer == null)
        {
            return;
        }
        writer.WriteLine("----" + title + "----");
        writer.WriteLine(obj?.ToString());
    }

    /// <summary>Flushes and closes the writer, if open.</summary>
    public void Finish()
    {
        if (writer == null)
        {
            return;
        }
        writer.Flush();
        writer.Dispose();
        writer = null;
    }
}
