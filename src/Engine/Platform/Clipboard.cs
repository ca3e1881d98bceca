namespace Engine.Platform;

/// <summary>What the window's clipboard offers; the backend implements it.</summary>
public interface IClipboard
{
    string GetText();

    void SetText(string text);
}

/// <summary>
/// The system clipboard through the window backend; without one (headless runs, tests) the text
/// is kept in this process. The engine reset drops the kept text, not an installed backend. Main thread.
/// </summary>
public static class Clipboard
{
    private static string kept = string.Empty;

    /// <summary>The window's clipboard; null keeps the text in this process.</summary>
    public static IClipboard? Backend { get; set; }

    public static string Text
    {
        get => Backend?.GetText() ?? kept;
        set
        {
            if (Backend != null)
            {
                Backend.SetText(value ?? string.Empty);
            }
            else
            {
                kept = value ?? string.Empty;
            }
        }
    }

    internal static void Reset() => kept = string.Empty;
}

/// <summary>Files dropped on the window, reported by the backend on the main thread.</summary>
public static class FileDrops
{
    /// <summary>Raised once per dropped file with its full path.</summary>
    public static event Action<string>? Dropped;

    /// <summary>The backend reports a file dropped on the window (tests report by hand).</summary>
    public static void Report(string path)
    {
        MainThread.AssertMain("Reporting a dropped file");
        if (!string.IsNullOrEmpty(path))
        {
            Dropped?.Invoke(path);
        }
    }

    internal static void Reset() => Dropped = null;
}
