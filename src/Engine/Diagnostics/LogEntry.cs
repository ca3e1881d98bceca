namespace Engine.Diagnostics;

/// <summary>One line handed to the log sink. <paramref name="Colour"/> is a display hint ("red", "cyan", …) or null.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string? Colour, int Thread, double Time);
