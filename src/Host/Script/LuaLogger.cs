using Host.Core.Logging;

namespace Host.Script;

/// <summary>
/// What scripts see as <c>Logger</c>: log lines at a level, nothing else. The host's own
/// <see cref="Logger"/> also opens log files and reads configuration, which downloaded scripts
/// must not reach. Main thread only.
/// </summary>
public static class LuaLogger
{
    /// <summary>An information line.</summary>
    public static void Log(object? message) => Logger.Log(message);

    /// <summary>An information line shown in red where the log has colours.</summary>
    public static void LogRed(object? message) => Logger.LogRed(message);

    /// <summary>An information line shown in yellow.</summary>
    public static void LogYellow(object? message) => Logger.LogYellow(message);

    /// <summary>An information line shown in blue.</summary>
    public static void LogBlue(object? message) => Logger.LogBlue(message);

    /// <summary>An information line shown in green.</summary>
    public static void LogGreen(object? message) => Logger.LogGreen(message);

    /// <summary>An information line shown in cyan.</summary>
    public static void LogCyan(object? message) => Logger.LogCyan(message);

    /// <summary>A warning line.</summary>
    public static void LogWarning(object? message) => Logger.LogWarning(message);

    /// <summary>An error line.</summary>
    public static void LogError(object? message) => Logger.LogError(message);
}
