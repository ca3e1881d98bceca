namespace Host.Script;

/// <summary>
/// What a subsystem's registration (<see cref="LuaBindings.Register"/>) gets to bind its classes
/// into a new Lua state. Main thread only; valid only during the registration call.
/// </summary>
public sealed class LuaBinder
{
    private readonly LuaState state;

    internal LuaBinder(LuaState state) => this.state = state;

    /// <summary>The state being bound (for the script host's own raw functions).</summary>
    internal LuaState State => state;

    /// <summary>The subsystem whose registration is running (for logs).</summary>
    public string Owner { get; internal set; } = string.Empty;

    /// <summary>
    /// Binds <paramref name="type"/> as the global table <paramref name="globalName"/> (default: the
    /// type's short name): its public static methods as functions (overloads chosen by the
    /// arguments; a name with a generic overload is left out), its public static properties and
    /// fields read through the table and written where writable (<c>T.Instance</c>, <c>T.Count = 3</c>),
    /// and, for a class with public constructors, calling the table constructs one (<c>T(a, b)</c>).
    /// Lua strings reach byte-holder parameters, tables of numbers <c>int[]</c>/<c>float[]</c>/<c>uint[]</c>
    /// parameters and Lua functions delegate parameters (see <see cref="LuaCallback"/>). Failures are
    /// logged and leave the global unset.
    /// </summary>
    public void AddStaticClass(Type type, string? globalName = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        state.BindStaticClass(type, globalName ?? type.Name);
    }

    /// <summary>Binds <paramref name="instance"/> as the global <paramref name="globalName"/>: a userdata whose public members scripts call with ":".</summary>
    public void AddInstance(string globalName, object instance)
    {
        ArgumentNullException.ThrowIfNull(globalName);
        ArgumentNullException.ThrowIfNull(instance);
        state.SetGlobal(globalName, instance);
    }

    /// <summary>Sets a plain global value (number, string, bool), converted like a call argument.</summary>
    public void AddValue(string globalName, object? value)
    {
        ArgumentNullException.ThrowIfNull(globalName);
        state.SetGlobal(globalName, value);
    }
}
