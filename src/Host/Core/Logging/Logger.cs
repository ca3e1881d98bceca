using System.Globalization;
using Engine.Diagnostics;

namespace Host.Core.Logging;

/// <summary>
/// The logging facade all host code calls. In a release build every call returns at once and
/// nothing is formatted; in a development build entries go to <see cref="LogSink"/>.
/// Safe from any thread; never throws.
/// </summary>
public static class Logger
{
#if DEBUG
    private static bool On => LogSink.Enabled;
#else
    private static bool On => false;
#endif

    public static void Log(object? message) => Write(LogLevel.Info, message, null);

    public static void Log(object? message, object? context) => Write(LogLevel.Info, message, null);

    public static void LogRed(object? message) => Write(LogLevel.Info, message, "red");

    public static void LogYellow(object? message) => Write(LogLevel.Info, message, "yellow");

    public static void LogBlue(object? message) => Write(LogLevel.Info, message, "blue");

    public static void LogGreen(object? message) => Write(LogLevel.Info, message, "green");

    public static void LogCyan(object? message) => Write(LogLevel.Info, message, "cyan");

    public static void LogWarning(object? message) => Write(LogLevel.Warning, message, null);

    public static void LogWarning(object? message, object? context) => Write(LogLevel.Warning, message, null);

    public static void LogError(object? message) => Write(LogLevel.Error, message, null);

    public static void LogError(object? message, object? context) => Write(LogLevel.Error, message, null);

    public static void LogException(Exception? exception)
    {
        if (On && exception != null)
        {
            LogSink.Write(LogLevel.Error, exception.ToString());
        }
    }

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

    private static void Write(LogLevel level, object? message, string? colour)
    {
        if (On && message != null)
        {
            LogSink.Write(level, message.ToString() ?? string.Empty, colour);
        }
    }
}
