using System.Globalization;
using Engine.Diagnostics;

namespace Engine.Platform;

/// <summary>
/// The bridge to the phone-side classes: static calls and static field reads by class and member
/// name. Classes are registered by the platform layer (on the desktop, a stand-in). A failing call
/// raises <see cref="PhoneBridgeException"/> at the caller. Answers that come later travel as a text
/// to a named handler of a named scene object (<see cref="SendAnswer"/>). Registration and calls are
/// thread-safe.
/// </summary>
public static class PhoneBridge
{
    private static readonly object gate = new();
    private static readonly Dictionary<string, IPhoneClass> classes = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) the class named <paramref name="className"/>.</summary>
    public static void Register(string className, IPhoneClass phoneClass)
    {
        ArgumentNullException.ThrowIfNull(className);
        ArgumentNullException.ThrowIfNull(phoneClass);
        lock (gate)
        {
            classes[className] = phoneClass;
        }
    }

    /// <summary>Removes every registered class.</summary>
    public static void Clear()
    {
        lock (gate)
        {
            classes.Clear();
        }
    }

    /// <summary>True when a class of that name is registered.</summary>
    public static bool Has(string className)
    {
        lock (gate)
        {
            return classes.ContainsKey(className);
        }
    }

    /// <summary>Calls a static method that returns nothing the caller needs.</summary>
    public static void CallStatic(string className, string method, params object?[] args) =>
        Invoke(className, method, args);

    /// <summary>Calls a static method and converts its result to <typeparamref name="T"/> (null stays default).</summary>
    public static T? CallStatic<T>(string className, string method, params object?[] args) =>
        Convert<T>(Invoke(className, method, args), className, method);

    /// <summary>Reads a static field and converts it to <typeparamref name="T"/>.</summary>
    public static T? GetStatic<T>(string className, string field)
    {
        var target = Find(className);
        object? value;
        try
        {
            value = target.GetStatic(field);
        }
        catch (PhoneBridgeException)
        {
            throw;
        }
        catch (Exception e)
        {
            throw new PhoneBridgeException(className + "." + field + " failed: " + e.Message, e);
        }
        return Convert<T>(value, className, field);
    }

    /// <summary>
    /// Delivers a phone-side answer: at the start of the next frame, on the main thread, the text goes
    /// to <paramref name="handler"/> of the active scene object named <paramref name="objectName"/>
    /// (by <see cref="GameObject.SendMessage"/>). A missing object is logged and the answer dropped.
    /// Safe from any thread.
    /// </summary>
    public static void SendAnswer(string objectName, string handler, string? text)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(handler);
        MainThread.Post(() =>
        {
            var target = GameObject.Find(objectName);
            if (!EngineObject.IsAlive(target))
            {
                LogSink.Write(LogLevel.Warning, "Phone answer for " + objectName + "." + handler + " dropped: no such object");
                return;
            }
            target!.SendMessage(handler, text ?? string.Empty);
        });
    }

    private static object? Invoke(string className, string method, object?[]? args)
    {
        var target = Find(className);
        try
        {
            return target.CallStatic(method, args ?? [null]);
        }
        catch (PhoneBridgeException)
        {
            throw;
        }
        catch (Exception e)
        {
            throw new PhoneBridgeException(className + "." + method + " failed: " + e.Message, e);
        }
    }

    private static IPhoneClass Find(string className)
    {
        lock (gate)
        {
            return classes.TryGetValue(className ?? string.Empty, out var c)
                ? c
                : throw new PhoneBridgeException("No phone class " + className);
        }
    }

    private static T? Convert<T>(object? value, string className, string member)
    {
        switch (value)
        {
            case null:
                return default;
            case T typed:
                return typed;
            case IConvertible when typeof(IConvertible).IsAssignableFrom(typeof(T)):
                try
                {
                    return (T)System.Convert.ChangeType(value, typeof(T), CultureInfo.InvariantCulture);
                }
                catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
                {
                    throw new PhoneBridgeException(className + "." + member + " gave " + value.GetType().Name + ", not " + typeof(T).Name, e);
                }
            default:
                throw new PhoneBridgeException(className + "." + member + " gave " + value.GetType().Name + ", not " + typeof(T).Name);
        }
    }
}
