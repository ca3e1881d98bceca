using System.Globalization;
using Host.Core.Logging;

namespace Host.Script;

/// <summary>
/// One script table (the table a script returns) with a per-name function cache; owns the registry
/// handles of the table and of every cached function. Main thread only; a table dropped without
/// <see cref="Dispose"/> hands its handles to the state's release queue from the finaliser.
/// </summary>
public sealed class MyLuaTable : IDisposable
{
    private readonly LuaHandle? table;
    private Dictionary<string, LuaHandle>? functionCache;
    private bool disposed;

    /// <summary>Runs the script <paramref name="key"/> through <see cref="LuaManager.Fetch"/> and keeps the table it returns.</summary>
    public MyLuaTable(string key)
    {
        lua = key;
        table = LuaManager.Instance.Fetch(key);
        if (table != null)
        {
            functionCache = new Dictionary<string, LuaHandle>(StringComparer.Ordinal);
        }
    }

    ~MyLuaTable()
    {
        table?.ReleaseDeferred();
        if (functionCache != null)
        {
            foreach (var handle in functionCache.Values)
            {
                handle.ReleaseDeferred();
            }
        }
    }

    /// <summary>The script key.</summary>
    public string lua { get; }

    /// <summary>True while the script's table is held (the script existed, returned a table, and the state lives).</summary>
    public bool HasTable => !disposed && table is { IsEmpty: false };

    /// <summary>The table's handle, or null.</summary>
    internal LuaHandle? Table => HasTable ? table : null;

    /// <summary>The table's member <paramref name="name"/> when it is a function (cached, misses too); null without a table.</summary>
    public LuaHandle? GetFunction(string name)
    {
        if (!HasTable || functionCache == null)
        {
            return null;
        }
        if (!functionCache.TryGetValue(name, out var handle))
        {
            handle = table!.Owner!.GetTableFunction(table, name);
            functionCache[name] = handle;
        }
        return handle;
    }

    /// <summary>Calls the member <paramref name="name"/> with the table first and four arguments; null when absent or on error.</summary>
    public object? CallMethod(string name, object? a1 = null, object? a2 = null, object? a3 = null, object? a4 = null)
    {
        if (!HasTable || string.IsNullOrEmpty(name))
        {
            return null;
        }
        return CallMethod(GetFunction(name), a1, a2, a3, a4);
    }

    /// <summary>
    /// Calls <paramref name="function"/> with the table first and four arguments (null as nil) and
    /// returns its first result; a Lua error is logged as a warning and gives null.
    /// </summary>
    public object? CallMethod(LuaHandle? function, object? a1 = null, object? a2 = null, object? a3 = null, object? a4 = null)
    {
        if (!HasTable || function == null || function.IsEmpty)
        {
            return null;
        }
        var result = table!.Owner!.CallMethod(function, table, a1, a2, a3, a4, out var error);
        Warn(error);
        return result;
    }

    /// <summary>Calls <paramref name="function"/> with the table as its only argument, allocating nothing; errors are logged.</summary>
    public void Call(LuaHandle? function)
    {
        if (HasTable && function is { IsEmpty: false })
        {
            Warn(table!.Owner!.Call(function, table));
        }
    }

    /// <summary>Calls <paramref name="function"/> with the table and one argument, allocating nothing for numbers, bools and strings.</summary>
    public void Call<T>(LuaHandle? function, T arg)
    {
        if (HasTable && function is { IsEmpty: false })
        {
            Warn(table!.Owner!.Call(function, table, arg));
        }
    }

    /// <summary>
    /// Calls <paramref name="function"/> as a method of the table (no further argument) and reads its
    /// first result as a bool or number type, allocating nothing. False, with the default, when the
    /// table or function is missing or the call failed (logged as for <see cref="CallMethod(LuaHandle?, object?, object?, object?, object?)"/>).
    /// </summary>
    public bool TryCall<TResult>(LuaHandle? function, out TResult result)
    {
        result = default!;
        if (!HasTable || function is not { IsEmpty: false })
        {
            return false;
        }
        var error = table!.Owner!.Call(function, table, out result);
        Warn(error);
        return error == null;
    }

    /// <summary>The same with one argument after the table.</summary>
    public bool TryCall<T1, TResult>(LuaHandle? function, T1 a1, out TResult result)
    {
        result = default!;
        if (!HasTable || function is not { IsEmpty: false })
        {
            return false;
        }
        var error = table!.Owner!.Call(function, table, a1, out result);
        Warn(error);
        return error == null;
    }

    /// <summary>The same with two arguments after the table (a grid cell's coordinates, say).</summary>
    public bool TryCall<T1, T2, TResult>(LuaHandle? function, T1 a1, T2 a2, out TResult result)
    {
        result = default!;
        if (!HasTable || function is not { IsEmpty: false })
        {
            return false;
        }
        var error = table!.Owner!.Call(function, table, a1, a2, out result);
        Warn(error);
        return error == null;
    }

    /// <summary>The same with three arguments after the table.</summary>
    public bool TryCall<T1, T2, T3, TResult>(LuaHandle? function, T1 a1, T2 a2, T3 a3, out TResult result)
    {
        result = default!;
        if (!HasTable || function is not { IsEmpty: false })
        {
            return false;
        }
        var error = table!.Owner!.Call(function, table, a1, a2, a3, out result);
        Warn(error);
        return error == null;
    }

    /// <summary>The message, a line break, then "Lua (at " + the source without its last two characters + ")".</summary>
    public static string FormatException(Exception exception)
    {
        string source = exception.Source ?? string.Empty;
        source = source.Length == 0 ? "<no source>" : source[..Math.Max(0, source.Length - 2)];
        return string.Format(CultureInfo.InvariantCulture, "{0}\nLua (at {2})", exception.Message, null, source);
    }

    /// <summary>Sets <c>table[key]</c> when the table exists; engine objects arrive as userdata, <see cref="MyLuaTable"/> as its table.</summary>
    public void SetValue(string key, object? value)
    {
        if (HasTable)
        {
            table!.Owner!.SetField(table, key, value is MyLuaTable other ? other.Table : value);
        }
    }

    /// <summary>The table's registry reference number, or null.</summary>
    public int? GetTableRef() => HasTable ? table!.ReferenceNumber : null;

    /// <summary>Releases the table and every cached function handle; only the first call does anything.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        table?.Dispose();
        if (functionCache != null)
        {
            foreach (var handle in functionCache.Values)
            {
                handle.Dispose();
            }
            functionCache = null;
        }
        GC.SuppressFinalize(this);
    }

    private static void Warn(LuaScriptError? error)
    {
        if (error != null)
        {
            Logger.LogWarning(FormatException(error) + "\n" + error.Traceback);
        }
    }
}
