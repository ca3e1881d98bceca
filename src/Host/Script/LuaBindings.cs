using Host.Core.Data;

namespace Host.Script;

/// <summary>
/// The one registration point for host classes bound into Lua. Each subsystem registers its
/// classes once at start-up (before <see cref="LuaManager.StartInit"/>); every new Lua state
/// gets all of them, in registration order. Also holds the byte-holder types whose parameters
/// accept a Lua string as raw bytes. Main thread only.
/// </summary>
public static class LuaBindings
{
    private static readonly List<(string Owner, Action<LuaBinder> Bind)> registrations = [];
    private static readonly List<(Type Type, Func<byte[], object> Wrap, Func<object, byte[]> Unwrap)> holders = [];

    static LuaBindings()
    {
        RegisterBytesHolder<StringBytes>(bytes => new StringBytes(bytes), holder => holder.bytes);
        // The script host's own library comes first in every state.
        Register("Script", b =>
        {
            b.AddStaticClass(typeof(Lua));
            b.AddStaticClass(typeof(LuaByteArray));
            b.AddStaticClass(typeof(LuaLogger), "Logger");
            b.AddStaticClass(typeof(DateTimeUtility));
        });
    }

    /// <summary>
    /// Adds the classes of <paramref name="owner"/> (a subsystem name, used in logs); a second
    /// registration under the same owner replaces the first.
    /// </summary>
    public static void Register(string owner, Action<LuaBinder> bind)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(bind);
        int at = registrations.FindIndex(r => string.Equals(r.Owner, owner, StringComparison.Ordinal));
        if (at >= 0)
        {
            registrations[at] = (owner, bind);
        }
        else
        {
            registrations.Add((owner, bind));
        }
    }

    /// <summary>Removes the registration of <paramref name="owner"/>, if any.</summary>
    public static void Unregister(string owner) =>
        registrations.RemoveAll(r => string.Equals(r.Owner, owner, StringComparison.Ordinal));

    /// <summary>
    /// Declares <typeparamref name="T"/> a byte holder: a Lua string passed to a parameter of that type
    /// (or a table of strings to an array of it) arrives as a holder of the string's exact bytes, and
    /// a holder passed to a script function arrives as a Lua string.
    /// </summary>
    internal static void RegisterBytesHolder<T>(Func<byte[], T> wrap, Func<T, byte[]> unwrap)
        where T : class
    {
        if (HolderIndex(typeof(T)) >= 0)
        {
            return;
        }
        holders.Add((typeof(T), b => wrap(b), o => unwrap((T)o)));
    }

    /// <summary>Runs every registration against <paramref name="binder"/>; a failing one is logged and skipped.</summary>
    internal static void BindAll(LuaBinder binder)
    {
        foreach (var (owner, bind) in registrations.ToArray())
        {
            try
            {
                binder.Owner = owner;
                bind(binder);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or NLua.Exceptions.LuaException)
            {
                Host.Core.Logging.Logger.LogError($"Lua bindings of {owner} failed: {e.Message}");
            }
        }
    }

    internal static int HolderIndex(Type type)
    {
        for (int i = 0; i < holders.Count; i++)
        {
            if (holders[i].Type == type)
            {
                return i;
            }
        }
        return -1;
    }

    internal static Type HolderType(int holder) => holders[holder].Type;

    internal static object WrapBytes(int holder, byte[] bytes) => holders[holder].Wrap(bytes);

    internal static bool TryUnwrapBytes(object value, out byte[] bytes)
    {
        int holder = HolderIndex(value.GetType());
        if (holder < 0)
        {
            bytes = [];
            return false;
        }
        bytes = holders[holder].Unwrap(value);
        return true;
    }
}
