using System.Globalization;
using System.Text;
using Engine.Platform;
using Host.Core.Logging;

namespace Host.Boot.Bridge;

/// <summary>
/// A phone-side class on the desktop: members answer through handlers given at set-up, every call
/// is logged and recorded. A member without a handler raises, as an unknown Java member would.
/// Thread-safe.
/// </summary>
public sealed class DesktopPhoneClass : IPhoneClass
{
    private readonly Dictionary<string, Func<object?[], object?>> methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object?>> fields = new(StringComparer.Ordinal);
    private readonly Action<BridgeCall> record;

    /// <summary>A class named <paramref name="className"/> whose calls go to <paramref name="record"/>.</summary>
    public DesktopPhoneClass(string className, Action<BridgeCall> record)
    {
        ClassName = className;
        this.record = record;
    }

    /// <summary>The Java class name.</summary>
    public string ClassName { get; }

    /// <summary>Adds a method; the handler gets the arguments and returns the result (null for none).</summary>
    public DesktopPhoneClass Method(string name, Func<object?[], object?> handler)
    {
        methods[name] = handler;
        return this;
    }

    /// <summary>Adds a method that only records.</summary>
    public DesktopPhoneClass Method(string name) => Method(name, static _ => null);

    /// <summary>Adds a static field.</summary>
    public DesktopPhoneClass Field(string name, Func<object?> value)
    {
        fields[name] = value;
        return this;
    }

    /// <inheritdoc/>
    public object? CallStatic(string method, object?[] args)
    {
        Note(method, args);
        return methods.TryGetValue(method, out var handler)
            ? handler(args)
            : throw new PhoneBridgeException("No method " + method + " on " + ClassName);
    }

    /// <inheritdoc/>
    public object? GetStatic(string field)
    {
        Note("field:" + field, []);
        return fields.TryGetValue(field, out var value)
            ? value()
            : throw new PhoneBridgeException("No field " + field + " on " + ClassName);
    }

    private void Note(string member, object?[] args)
    {
        record(new BridgeCall(ClassName, member, [.. args]));
        Logger.Log("Bridge " + ClassName + "." + member + "(" + string.Join(", ", args.Select(Describe)) + ")");
    }

    private static string Describe(object? arg) => arg switch
    {
        null => "null",
        string s => s.Length <= 80 ? "\"" + s + "\"" : "\"" + s[..80] + "…\" (" + s.Length.ToString(CultureInfo.InvariantCulture) + " chars)",
        byte[] b => "bytes[" + b.Length.ToString(CultureInfo.InvariantCulture) + "]",
        bool or int or long or float or double => Convert.ToString(arg, CultureInfo.InvariantCulture) ?? "",
        _ => arg.GetType().Name,
    };

    /// <summary>UTF-16 big-endian text as the bridge carries it, for logs and tests.</summary>
    public static string DecodeText(byte[]? bytes) => bytes == null ? string.Empty : Encoding.BigEndianUnicode.GetString(bytes);
}
