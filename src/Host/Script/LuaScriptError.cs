using System.Text.RegularExpressions;

namespace Host.Script;

/// <summary>
/// A Lua error caught at a call from the host: the error text, the script location that raised it
/// (as Lua prints it, "chunk:line: ") and the Lua traceback at the point of the error.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1710", Justification = "Scripts and callers know the error by this name.")]
public sealed partial class LuaScriptError : Exception
{
    private readonly string location;

    /// <summary>Splits a raw Lua error text ("chunk:line: message") into location and message.</summary>
    public LuaScriptError(string rawMessage, string traceback)
        : base(SplitMessage(rawMessage, out var where))
    {
        location = where;
        Traceback = traceback;
    }

    /// <summary>"chunk:line: " of the raising code, or "" when the error came without one.</summary>
    public override string? Source
    {
        get => location;
        set { }
    }

    /// <summary>The Lua stack traceback ("stack traceback:\n..."), or "" when none was taken.</summary>
    public string Traceback { get; }

    /// <summary>Message, location and traceback on separate lines, for the log.</summary>
    public override string ToString() =>
        location.Length == 0 ? $"{Message}\n{Traceback}" : $"{location}{Message}\n{Traceback}";

    private static string SplitMessage(string raw, out string where)
    {
        var match = LocationPattern().Match(raw);
        if (match.Success)
        {
            where = match.Value;
            return raw[match.Length..];
        }
        where = string.Empty;
        return raw;
    }

    [GeneratedRegex(@"^[^\n]*?:\d+: ")]
    private static partial Regex LocationPattern();
}
