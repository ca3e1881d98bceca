/*
 * Lets a test play a phone class by filling a table of lambdas, matched by exact method name;
 * unknown methods and all fields throw PhoneBridgeException.
 */
using Engine.Platform;

namespace Host.Boot.Tests;

/// <summary>A phone class whose members are lambdas.</summary>
public sealed class FakePhoneClass : IPhoneClass
{
    public Dictionary<string, Func<object?[], object?>> Methods { get; } = new(StringComparer.Ordinal);

    public List<string> Calls { get; } = [];

    public object? CallStatic(string method, object?[] args)
    {
        // Recorded before the lookup, so calls that go on to fail are listed too.
        Calls.Add(method);
        return Methods.TryGetValue(method, out var m) ? m(args) : throw new PhoneBridgeException("no method " + method);
    }

    public object? GetStatic(string field) => throw new PhoneBridgeException("no field " + field);
}
