using System.Globalization;
using Engine.Diagnostics;

namespace Host.Core.Logging;

/// <summary>
/// The logging facade all host code calls. In a release build every call returns at once and
/// nothing is formatted or written. In a development build entries go to <see cref="LogSink"/>, and
/// only while it has a listener or a log file (otherwise the message is not formatted either); the
/// environment variable <see cref="LogFileVariable"/> or <see cref="OpenLogFile"/> turns a log file on.
/// Safe from any thread; never throws.
/// </summary>
public static class Logger
{
    /// <summary>Environment variable naming a log file to append to in a development build.</summary>
    public const string LogFileVariable = "GAMEHOST_LOG_FILE";

#if DEBUG
    static Logger() => ApplyEnvironment(Environment.GetEnvironmentVariable(LogFileVariable));

    private static bool On => LogSink.Enabled;
#else
    private static bool On => false;
#endif

    /// <summary>True when this build writes log entries at all (development builds).</summary>
    public static bool IsDevelopmentBuild
    {
        get
        {
#if DEBUG
            return true;
#else
            return false;
#endif
        }
    }

    /// <summary>Information.</summary>
    public static void Log(object? message) => Write(LogLevel.Info, message, null, null);

    /// <summary>Information tied to a scene object.</summary>
    public static void Log(object? message, object? context) => Write(LogLevel.Info, message, context, null);

    /// <summary>Information shown in red.</summary>
    public static void LogRed(object? message) => Write(LogLevel.Info, message, null, "red");

    /// <summary>Information shown in yellow.</summary>
    public static void LogYellow(object? message) => Write(LogLevel.Info, message, null, "yellow");

    /// <summary>Information shown in blue.</summary>
    public static void LogBlue(object? message) => Write(LogLevel.Info, message, null, "blue");

    /// <summary>Information shown in green.</summary>
    public static void LogGreen(object? message) => Write(LogLevel.Info, message, null, "green");

    /// <summary>Information shown in cyan.</summary>
    public static void LogCyan(object? message) => Write(LogLevel.Info, message, null, "cyan");

    /// <summary>Warning.</summary>
    public static void LogWarning(object? message) => Write(LogLevel.Warning, message, null, null);

    /// <summary>Warning tied to a scene object.</summary>
    public static void LogWarning(object? message, object? context) => Write(LogLevel.Warning, message, context, null);

    /// <summary>Error.</summary>
    public static void LogError(object? message) => Write(LogLevel.Error, message, null, null);

    /// <summary>Error tied to a scene object.</summary>
    public static void LogError(object? message, object? context) => Write(LogLevel.Error, message, context, null);

    /// <summary>Error with the exception's full text.</summary>
    public static void LogException(Exception? exception)
    {
        if (On && exception != null)
        {
            LogSink.Write(LogLevel.Error, exception.ToString());
        }
    }

    /// <summary>Information by composite formatting (invariant culture); a bad format logs the format text as it is.</summary>
    public static void LogFormat(string? format, params object?[]? args)
    {
        if (!On || format == null)
        {
            return;
        }
        string text;
        try
        {
            text = string.Format(CultureInfo.InvariantCulture, format, args ?? []);
        }
        catch (FormatException)
        {
            text = format;
        }
        LogSink.Write(LogLevel.Info, text);
    }

    /// <summary>
    /// Starts appending entries to <paramref name="path"/> (a development setting). Returns false, and does
    /// nothing, in a release build or when the file cannot be opened.
    /// </summary>
    public static bool OpenLogFile(string? path)
    {
#if DEBUG
        if (string.IsNullOrWhiteSpace(path))
        {
            return false;
        }
        try
        {
            LogSink.OpenFile(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LogSink.Write(LogLevel.Warning, "Log file not opened: " + path + ": " + e.Message);
            return false;
        }
#else
        return false;
#endif
    }

    // The value of the log-file variable; empty or unset leaves logging as it is.
    internal static bool ApplyEnvironment(string? value) => !string.IsNullOrWhiteSpace(value) && OpenLogFile(value);

    private static void Write(LogLevel level, object? message, object? context, string? colour)
    {
        if (!On || message == null)
        {
            return;
        }
        string text;
        try
        {
            text = message.ToString() ?? string.Empty;
            if (context != null)
            {
                text = text + " (" + context + ")";
            }
        }
        catch (Exception e)
        {
            // A message whose text form fails must not take its caller down.
            text = "<" + message.GetType().Name + " text failed: " + e.Message + ">";
        }
        LogSink.Write(level, text, colour);
    }
}
