using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Host.Core.Logging;
using KeraLua;
using LuaCFunction = KeraLua.LuaFunction;

namespace Host.Script;

/// <summary>
/// One Lua 5.4 state with our layer over NLua: UTF-8 strings, the sandbox, the script-store
/// searcher, registry handles, protected calls with tracebacks, binary-safe strings and
/// allocation-free calls of cached functions. Main thread only, except
/// <see cref="ReleaseLater"/>, which any thread may call.
/// </summary>
public sealed partial class LuaState : IDisposable
{
    private const string TracebackMarker = "\nstack traceback:";

    private readonly NLua.Lua lua;
    private readonly KeraLua.Lua state;
    private readonly ConcurrentQueue<int> releaseQueue = new();
    private readonly Dictionary<(Type, string), MemberVerdict> instanceMembers = [];

    // Native code holds these; the fields keep the delegates alive as long as the state.
    private readonly LuaCFunction inspectFn;
    private readonly LuaCFunction convertFn;
    private readonly LuaCFunction fetchFn;
    private readonly LuaCFunction describeFn;
    private readonly LuaCFunction confineFn;
    private readonly LuaCFunction overtimeFn;

    private readonly int msghRef;
    private readonly int getRef;
    private readonly int setRef;
    private readonly int bindStaticRef;
    private readonly int searcherRef;

    private Func<string, byte[]?>? scriptReader;
    private byte[] scratch = new byte[256];
    private int releasePending;
    private bool disposed;

    // The watchdog: how deep the host is in calls into the scripts, and when the outermost began.
    private int callDepth;
    private long callStarted;
    private long limitTicks = ToTicks(ScriptSettings.DefaultCallLimit);
    private TimeSpan callLimit = ScriptSettings.DefaultCallLimit;

    /// <summary>Creates the state with the standard libraries, UTF-8 strings and the sandbox in place.</summary>
    /// <exception cref="InvalidOperationException">The set-up chunk failed (a build fault, not a script fault).</exception>
    public LuaState()
    {
        lua = new NLua.Lua(true);
        state = lua.State;
        state.Encoding = Encoding.UTF8;

        inspectFn = Inspect;
        convertFn = ConvertArgument;
        fetchFn = Fetch;
        describeFn = Describe;
        confineFn = Confine;
        overtimeFn = Overtime;

        // The binding's internal table reaches any .NET type; only the set-up helpers keep it.
        int top = state.GetTop();
        state.GetGlobal("luanet");
        state.PushNil();
        state.SetGlobal("luanet");
        if (state.LoadString(LuaSandbox.SetupChunk, "=host") != LuaStatus.OK)
        {
            throw new InvalidOperationException("Lua set-up chunk does not compile: " + state.ToString(-1));
        }
        state.Insert(-2);
        state.PushCFunction(inspectFn);
        state.PushCFunction(convertFn);
        state.PushCFunction(fetchFn);
        state.PushCFunction(describeFn);
        state.PushCFunction(confineFn);
        state.PushCFunction(overtimeFn);
        if (state.PCall(7, 1, 0) != LuaStatus.OK)
        {
            throw new InvalidOperationException("Lua set-up failed: " + state.ToString(-1));
        }
        msghRef = TakeField("msgh");
        getRef = TakeField("get");
        setRef = TakeField("set");
        bindStaticRef = TakeField("bindstatic");
        searcherRef = TakeField("searcher");
        state.SetTop(top);
    }

    /// <summary>The NLua object (conversion of host objects); main thread only.</summary>
    public NLua.Lua Interpreter => lua;

    /// <summary>The raw KeraLua state; main thread only.</summary>
    public KeraLua.Lua Raw => state;

    /// <summary>Registry references queued by other threads and not yet released.</summary>
    internal int PendingReleases => Volatile.Read(ref releasePending);

    /// <summary>
    /// How long one call from the host into the scripts may run (calls the scripts make back into
    /// the host and from there into scripts again count as part of it) before the script gets a Lua
    /// error. A non-positive value sets the default.
    /// </summary>
    public TimeSpan CallLimit
    {
        get => callLimit;
        set
        {
            callLimit = value > TimeSpan.Zero ? value : ScriptSettings.DefaultCallLimit;
            limitTicks = ToTicks(callLimit);
        }
    }

    /// <summary>True once <see cref="Dispose"/> ran.</summary>
    public bool IsDisposed => disposed;

    /// <summary>True once <see cref="InstallLoader"/> has put the script-store searcher in place.</summary>
    public bool HasLoader => scriptReader != null;

    /// <summary>
    /// Makes <c>require</c> read modules through <paramref name="reader"/>, which gets the module
    /// name with every "." replaced by "/" and answers the script bytes or null.
    /// </summary>
    public void InstallLoader(Func<string, byte[]?> reader)
    {
        ThrowIfDisposed();
        scriptReader = reader;
        CallHelper(searcherRef, 0, "install loader");
    }

    /// <summary>
    /// Loads <paramref name="bytes"/> as source text under <paramref name="chunkName"/> and runs it.
    /// Returns a handle to its first result when that has the <paramref name="wanted"/> type, else null
    /// (the caller owns the handle). On a compile or run error returns null and sets <paramref name="error"/>.
    /// </summary>
    public LuaHandle? DoChunk(byte[] bytes, string chunkName, LuaType wanted, out LuaScriptError? error)
    {
        error = null;
        if (disposed)
        {
            return null;
        }
        DrainReleases();
        int top = state.GetTop();
        state.RawGetInteger(LuaRegistry.Index, msghRef);
        if (state.LoadBuffer(bytes, "@" + chunkName, "t") != LuaStatus.OK)
        {
            error = TakeError(top);
            return null;
        }
        if (ProtectedCall(0, 1, top + 1) != LuaStatus.OK)
        {
            error = TakeError(top);
            return null;
        }
        LuaHandle? result = null;
        if (state.Type(-1) == wanted)
        {
            result = new LuaHandle(this, state.Ref(LuaRegistry.Index));
        }
        state.SetTop(top);
        return result;
    }

    /// <summary>The global function <paramref name="name"/>, or <see cref="LuaHandle.Empty"/>.</summary>
    public LuaHandle GetGlobalFunction(string name)
    {
        if (disposed)
        {
            return LuaHandle.Empty;
        }
        int top = state.GetTop();
        state.RawGetInteger(LuaRegistry.Index, msghRef);
        state.RawGetInteger(LuaRegistry.Index, getRef);
        state.PushGlobalTable();
        PushString(name);
        return TakeFunction(top, "global " + name);
    }

    /// <summary>The member <paramref name="name"/> of <paramref name="table"/> when it is a function, else empty.</summary>
    public LuaHandle GetTableFunction(LuaHandle table, string name)
    {
        if (disposed || table.Owner != this)
        {
            return LuaHandle.Empty;
        }
        int top = state.GetTop();
        state.RawGetInteger(LuaRegistry.Index, msghRef);
        state.RawGetInteger(LuaRegistry.Index, getRef);
        state.RawGetInteger(LuaRegistry.Index, table.Reference);
        PushString(name);
        return TakeFunction(top, name);
    }

    /// <summary>Sets <c>table[key] = value</c> (metamethods honoured); errors are logged.</summary>
    public void SetField(LuaHandle table, string key, object? value)
    {
        if (disposed || table.Owner != this)
        {
            return;
        }
        int top = state.GetTop();
        state.RawGetInteger(LuaRegistry.Index, msghRef);
        state.RawGetInteger(LuaRegistry.Index, setRef);
        state.RawGetInteger(LuaRegistry.Index, table.Reference);
        PushString(key);
        PushValue(value);
        ReportFailure(Invoke(top, 3, 0), "set field " + key);
    }

    /// <summary>Sets the global <paramref name="name"/> to <paramref name="value"/>, converted like a call argument.</summary>
    public void SetGlobal(string name, object? value)
    {
        if (disposed)
        {
            return;
        }
        int top = state.GetTop();
        state.RawGetInteger(LuaRegistry.Index, msghRef);
        state.RawGetInteger(LuaRegistry.Index, setRef);
        state.PushGlobalTable();
        PushString(name);
        PushValue(value);
        ReportFailure(Invoke(top, 3, 0), "set global " + name);
    }

    /// <summary>Calls <paramref name="function"/> with no arguments; null on success or when empty.</summary>
    public LuaScriptError? Call(LuaHandle function)
    {
        if (!Enter(function, out int top))
        {
            return null;
        }
        return Invoke(top, 0, 0);
    }

    /// <summary>Calls with one argument; numbers, bools, strings and handles are pushed without allocating.</summary>
    public LuaScriptError? Call<T1>(LuaHandle function, T1 a1)
    {
        if (!Enter(function, out int top))
        {
            return null;
        }
        Push(a1);
        return Invoke(top, 1, 0);
    }

    /// <summary>Calls with two arguments; see <see cref="Call{T1}(LuaHandle, T1)"/>.</summary>
    public LuaScriptError? Call<T1, T2>(LuaHandle function, T1 a1, T2 a2)
    {
        if (!Enter(function, out int top))
        {
            return null;
        }
        Push(a1);
        Push(a2);
        return Invoke(top, 2, 0);
    }

    /// <summary>Calls with three arguments; see <see cref="Call{T1}(LuaHandle, T1)"/>.</summary>
    public LuaScriptError? Call<T1, T2, T3>(LuaHandle function, T1 a1, T2 a2, T3 a3)
    {
        if (!Enter(function, out int top))
        {
            return null;
        }
        Push(a1);
        Push(a2);
        Push(a3);
        return Invoke(top, 3, 0);
    }

    /// <summary>Calls with the converted <paramref name="args"/> (null arrives as nil); results dropped.</summary>
    public LuaScriptError? CallArgs(LuaHandle function, object?[]? args)
    {
        if (!Enter(function, out int top))
        {
            return null;
        }
        int count = args?.Length ?? 0;
        for (int i = 0; i < count; i++)
        {
            PushValue(args![i]);
        }
        return Invoke(top, count, 0);
    }

    /// <summary>
    /// Calls <paramref name="function"/> and reads its first result as <typeparamref name="TResult"/>
    /// (bool, int, long, float or double), allocating nothing: for calls made once per cell of a
    /// grid. A result of another Lua type gives the default (nil and false are false, numbers are
    /// truncated toward zero for the integer types). Null on success or when the handle is empty
    /// (result default); the error otherwise.
    /// </summary>
    public LuaScriptError? Call<TResult>(LuaHandle function, out TResult result)
    {
        result = default!;
        if (!Enter(function, out int top))
        {
            return null;
        }
        return InvokeFor(top, 0, out result);
    }

    /// <summary>The same with one argument; arguments are pushed as by <see cref="Call{T1}(LuaHandle, T1)"/>.</summary>
    public LuaScriptError? Call<T1, TResult>(LuaHandle function, T1 a1, out TResult result)
    {
        result = default!;
        if (!Enter(function, out int top))
        {
            return null;
        }
        Push(a1);
        return InvokeFor(top, 1, out result);
    }

    /// <summary>The same with two arguments (for a table method: the table handle, then one argument).</summary>
    public LuaScriptError? Call<T1, T2, TResult>(LuaHandle function, T1 a1, T2 a2, out TResult result)
    {
        result = default!;
        if (!Enter(function, out int top))
        {
            return null;
        }
        Push(a1);
        Push(a2);
        return InvokeFor(top, 2, out result);
    }

    /// <summary>The same with three arguments.</summary>
    public LuaScriptError? Call<T1, T2, T3, TResult>(LuaHandle function, T1 a1, T2 a2, T3 a3, out TResult result)
    {
        result = default!;
        if (!Enter(function, out int top))
        {
            return null;
        }
        Push(a1);
        Push(a2);
        Push(a3);
        return InvokeFor(top, 3, out result);
    }

    /// <summary>The same with four arguments.</summary>
    public LuaScriptError? Call<T1, T2, T3, T4, TResult>(LuaHandle function, T1 a1, T2 a2, T3 a3, T4 a4, out TResult result)
    {
        result = default!;
        if (!Enter(function, out int top))
        {
            return null;
        }
        Push(a1);
        Push(a2);
        Push(a3);
        Push(a4);
        return InvokeFor(top, 4, out result);
    }

    /// <summary>
    /// Calls <paramref name="function"/> with <paramref name="self"/> and four arguments (null as nil)
    /// and returns the first result converted to a host value; null on error or when empty.
    /// </summary>
    public object? CallMethod(LuaHandle function, LuaHandle self, object? a1, object? a2, object? a3, object? a4, out LuaScriptError? error)
    {
        error = null;
        if (!Enter(function, out int top))
        {
            return null;
        }
        PushValue(self);
        PushValue(a1);
        PushValue(a2);
        PushValue(a3);
        PushValue(a4);
        if (ProtectedCall(5, 1, top + 1) != LuaStatus.OK)
        {
            error = TakeError(top);
            return null;
        }
        object? result = state.Type(-1) == LuaType.Nil ? null : lua.Pop();
        state.SetTop(top);
        return result;
    }

    /// <summary>A full garbage collection of the state.</summary>
    public void CollectGarbage()
    {
        if (!disposed)
        {
            DrainReleases();
            state.GarbageCollector(LuaGC.Collect, 0);
        }
    }

    /// <summary>Binds the public static methods of <paramref name="type"/> as a global table of functions.</summary>
    /// <returns>False when the binding failed (logged).</returns>
    public bool BindStaticClass(Type type, string globalName)
    {
        ThrowIfDisposed();
        int top = state.GetTop();
        state.RawGetInteger(LuaRegistry.Index, msghRef);
        state.RawGetInteger(LuaRegistry.Index, bindStaticRef);
        PushString(globalName);
        PushString(type.Assembly.FullName ?? type.Assembly.GetName().Name ?? string.Empty);
        PushString(type.FullName ?? type.Name);
        state.NewTable();
        // The binding picks among all overloads of a name and fails hard on an open generic one,
        // so a name with any generic overload is not bound at all.
        var methods = type.GetMethods(BindingFlags.Public | BindingFlags.Static)
            .Where(m => !m.IsSpecialName)
            .GroupBy(m => m.Name, StringComparer.Ordinal)
            .Where(g => !g.Any(m => m.ContainsGenericParameters));
        foreach (var group in methods)
        {
            PushString(group.Key);
            var positions = ArgumentConversions(group, 0);
            if (positions == null)
            {
                state.PushBoolean(true);
            }
            else
            {
                PushPositions(positions);
            }
            state.RawSet(-3);
        }
        PushStatics(type);
        var constructors = type.IsAbstract ? [] : type.GetConstructors(BindingFlags.Public | BindingFlags.Instance);
        if (constructors.Length == 0)
        {
            state.PushBoolean(false);
        }
        else if (ArgumentConversions(constructors, 0) is { } positions)
        {
            PushPositions(positions);
        }
        else
        {
            state.PushBoolean(true);
        }
        var error = Invoke(top, 6, 0);
        ReportFailure(error, "bind " + type.FullName);
        return error == null;
    }

    /// <summary>Pushes name → writable for the public static properties and fields scripts can reach.</summary>
    private void PushStatics(Type type)
    {
        state.NewTable();
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Static))
        {
            if (property.GetMethod is { IsPublic: true } && property.GetIndexParameters().Length == 0 && !property.PropertyType.IsByRefLike)
            {
                PushString(property.Name);
                state.PushBoolean(property.SetMethod is { IsPublic: true });
                state.RawSet(-3);
            }
        }
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            PushString(field.Name);
            state.PushBoolean(!field.IsInitOnly && !field.IsLiteral);
            state.RawSet(-3);
        }
    }

    /// <summary>Releases a registry reference now (main thread).</summary>
    internal void Release(int reference)
    {
        if (!disposed && reference > 0)
        {
            state.Unref(LuaRegistry.Index, reference);
        }
    }

    /// <summary>Queues a registry reference for release on the main thread; safe from any thread.</summary>
    internal void ReleaseLater(int reference)
    {
        if (reference > 0)
        {
            releaseQueue.Enqueue(reference);
            Interlocked.Increment(ref releasePending);
        }
    }

    /// <summary>Closes the state; handles into it become empty.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        scriptReader = null;
        releaseQueue.Clear();
        lua.Dispose();
    }

    /// <summary>Pushes a host value as a call argument: bytes and byte holders become Lua strings.</summary>
    internal void PushValue(object? value)
    {
        switch (value)
        {
            case null:
                state.PushNil();
                break;
            case string s:
                PushString(s);
                break;
            case bool b:
                state.PushBoolean(b);
                break;
            case int i:
                state.PushInteger(i);
                break;
            case long l:
                state.PushInteger(l);
                break;
            case float f:
                state.PushNumber(f);
                break;
            case double d:
                state.PushNumber(d);
                break;
            case short or ushort or byte or sbyte or uint:
                state.PushInteger(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case byte[] bytes:
                state.PushBuffer(bytes);
                break;
            case LuaHandle handle:
                PushHandle(handle);
                break;
            case Enum e:
                state.PushInteger(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                break;
            default:
                if (LuaBindings.TryUnwrapBytes(value, out var held))
                {
                    state.PushBuffer(held);
                }
                else
                {
                    lua.Push(value);
                }
                break;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Enter(LuaHandle function, out int top)
    {
        if (function.Owner != this || disposed)
        {
            top = 0;
            return false;
        }
        if (releasePending != 0)
        {
            DrainReleases();
        }
        top = state.GetTop();
        state.RawGetInteger(LuaRegistry.Index, msghRef);
        state.RawGetInteger(LuaRegistry.Index, function.Reference);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private LuaScriptError? Invoke(int top, int nargs, int nresults)
    {
        if (ProtectedCall(nargs, nresults, top + 1) != LuaStatus.OK)
        {
            return TakeError(top);
        }
        state.SetTop(top);
        return null;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private LuaScriptError? InvokeFor<TResult>(int top, int nargs, out TResult result)
    {
        if (ProtectedCall(nargs, 1, top + 1) != LuaStatus.OK)
        {
            result = default!;
            return TakeError(top);
        }
        try
        {
            result = Read<TResult>(-1);
        }
        finally
        {
            state.SetTop(top);
        }
        return null;
    }

    /// <summary>The value at <paramref name="index"/> as a bool or number type, without allocating.</summary>
    /// <exception cref="NotSupportedException"><typeparamref name="TResult"/> is not bool, int, long, float or double.</exception>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private TResult Read<TResult>(int index)
    {
        if (typeof(TResult) == typeof(bool))
        {
            bool b = state.ToBoolean(index);
            return Unsafe.As<bool, TResult>(ref b);
        }
        double number = state.Type(index) == LuaType.Number ? state.ToNumber(index) : 0d;
        if (typeof(TResult) == typeof(int))
        {
            int i = state.IsInteger(index) ? unchecked((int)state.ToInteger(index)) : (int)Math.Truncate(number);
            return Unsafe.As<int, TResult>(ref i);
        }
        if (typeof(TResult) == typeof(long))
        {
            long l = state.IsInteger(index) ? state.ToInteger(index) : (long)Math.Truncate(number);
            return Unsafe.As<long, TResult>(ref l);
        }
        if (typeof(TResult) == typeof(float))
        {
            float f = (float)number;
            return Unsafe.As<float, TResult>(ref f);
        }
        if (typeof(TResult) == typeof(double))
        {
            return Unsafe.As<double, TResult>(ref number);
        }
        throw new NotSupportedException("Typed Lua results are bool, int, long, float or double, not " + typeof(TResult).Name);
    }

    /// <summary>Every protected call into the scripts goes through here, so the watchdog sees it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private LuaStatus ProtectedCall(int nargs, int nresults, int handler)
    {
        if (callDepth++ == 0)
        {
            callStarted = Stopwatch.GetTimestamp();
        }
        try
        {
            return state.PCall(nargs, nresults, handler);
        }
        finally
        {
            callDepth--;
        }
    }

    private static long ToTicks(TimeSpan span) => (long)(span.TotalSeconds * Stopwatch.Frequency);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Push<T>(T value)
    {
        if (typeof(T) == typeof(int))
        {
            state.PushInteger(Unsafe.As<T, int>(ref value));
        }
        else if (typeof(T) == typeof(long))
        {
            state.PushInteger(Unsafe.As<T, long>(ref value));
        }
        else if (typeof(T) == typeof(float))
        {
            state.PushNumber(Unsafe.As<T, float>(ref value));
        }
        else if (typeof(T) == typeof(double))
        {
            state.PushNumber(Unsafe.As<T, double>(ref value));
        }
        else if (typeof(T) == typeof(bool))
        {
            state.PushBoolean(Unsafe.As<T, bool>(ref value));
        }
        else if (typeof(T).IsValueType)
        {
            PushValue(value);
        }
        else
        {
            switch ((object?)value)
            {
                case string s:
                    PushString(s);
                    break;
                case LuaHandle h:
                    PushHandle(h);
                    break;
                default:
                    PushValue(value);
                    break;
            }
        }
    }

    private void PushHandle(LuaHandle handle)
    {
        if (handle.Owner == this)
        {
            state.RawGetInteger(LuaRegistry.Index, handle.Reference);
        }
        else
        {
            state.PushNil();
        }
    }

    /// <summary>Pushes UTF-8 text through a reused buffer, so per-frame string arguments allocate nothing.</summary>
    private unsafe void PushString(string text)
    {
        int max = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (max > scratch.Length)
        {
            scratch = new byte[Math.Max(max, scratch.Length * 2)];
        }
        int length = Encoding.UTF8.GetBytes(text, scratch);
        fixed (byte* p = scratch)
        {
            LuaNative.lua_pushlstring(state.Handle, p, (nuint)length);
        }
    }

    private void PushPositions(Dictionary<int, int> positions)
    {
        state.CreateTable(0, positions.Count);
        foreach (var (index, kind) in positions)
        {
            state.PushInteger(kind);
            state.RawSetInteger(-2, index);
        }
    }

    private LuaHandle TakeFunction(int top, string what)
    {
        if (ProtectedCall(2, 1, top + 1) != LuaStatus.OK)
        {
            ReportFailure(TakeError(top), "look up " + what);
            return LuaHandle.Empty;
        }
        var handle = state.Type(-1) == LuaType.Function
            ? new LuaHandle(this, state.Ref(LuaRegistry.Index))
            : LuaHandle.Empty;
        state.SetTop(top);
        return handle;
    }

    private int TakeField(string name)
    {
        state.GetField(-1, name);
        return state.Ref(LuaRegistry.Index);
    }

    private void CallHelper(int helperRef, int nargs, string what)
    {
        int top = state.GetTop();
        state.RawGetInteger(LuaRegistry.Index, msghRef);
        state.RawGetInteger(LuaRegistry.Index, helperRef);
        ReportFailure(Invoke(top, nargs, 0), what);
    }

    private LuaScriptError TakeError(int top)
    {
        string raw = state.Type(-1) == LuaType.String ? state.ToString(-1, false) ?? string.Empty : "(error object is not a string)";
        state.SetTop(top);
        int cut = raw.IndexOf(TracebackMarker, StringComparison.Ordinal);
        return cut < 0
            ? new LuaScriptError(raw, string.Empty)
            : new LuaScriptError(raw[..cut], raw[(cut + 1)..]);
    }

    private static void ReportFailure(LuaScriptError? error, string what)
    {
        if (error != null)
        {
            Logger.LogError($"Lua failed to {what}: {error}");
        }
    }

    private void DrainReleases()
    {
        while (releaseQueue.TryDequeue(out int reference))
        {
            Interlocked.Decrement(ref releasePending);
            Release(reference);
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    // --- callbacks from Lua: they only return values, never raise, so no Lua error unwinds C# frames ---

    /// <summary>(object, key) → false to hide the member, true to pass, or a table of byte-holder positions.</summary>
    private int Inspect(IntPtr pointer)
    {
        var s = KeraLua.Lua.FromIntPtr(pointer);
        string? key = s.Type(2) == LuaType.String ? s.ToString(2, false) : null;
        if (key == "GetType")
        {
            s.PushBoolean(false);
            return 1;
        }
        object? target = ObjectAt(s, 1);
        if (target == null)
        {
            s.PushBoolean(true);
            return 1;
        }
        if (IsReflection(target))
        {
            s.PushBoolean(false);
            return 1;
        }
        var member = key == null ? MemberVerdict.Plain : InstanceMember(target.GetType(), key);
        if (member.Hidden)
        {
            s.PushBoolean(false);
            return 1;
        }
        var positions = member.Positions;
        if (positions == null)
        {
            s.PushBoolean(true);
            return 1;
        }
        s.CreateTable(0, positions.Count);
        foreach (var (index, kind) in positions)
        {
            s.PushInteger(kind);
            s.RawSetInteger(-2, index);
        }
        return 1;
    }

    /// <summary>(module) → loader function, or nil and a message, plus true when the script failed to compile.</summary>
    private int Fetch(IntPtr pointer)
    {
        var s = KeraLua.Lua.FromIntPtr(pointer);
        string name = s.ToString(1, false) ?? string.Empty;
        string key = name.Replace('.', '/');
        byte[]? bytes = scriptReader?.Invoke(key);
        if (bytes == null)
        {
            s.PushNil();
            s.PushString("\n\tno script '" + key + "' in the script store");
            return 2;
        }
        if (s.LoadBuffer(bytes, "@" + key, "t") != LuaStatus.OK)
        {
            s.PushNil();
            s.Insert(-2);
            s.PushBoolean(true);
            return 3;
        }
        return 1;
    }

    /// <summary>(path) → the full path inside the storage folder, or nil and the reason.</summary>
    private int Confine(IntPtr pointer)
    {
        var s = KeraLua.Lua.FromIntPtr(pointer);
        var path = s.Type(1) == LuaType.String ? s.ToString(1, false) : null;
        var full = StoragePath.Confine(path, allowRoot: false, out var reason);
        if (full == null)
        {
            s.PushNil();
            s.PushString((path ?? "?") + ": refused, " + reason);
            return 2;
        }
        s.PushString(full);
        return 1;
    }

    /// <summary>() → true when the current call into the scripts has run past <see cref="CallLimit"/>.</summary>
    private int Overtime(IntPtr pointer)
    {
        bool over = callDepth > 0 && Stopwatch.GetTimestamp() - callStarted > limitTicks;
        LuaNative.lua_pushboolean(pointer, over ? 1 : 0);
        return 1;
    }

    /// <summary>(error value) → its text; a host exception raised in a bound method gives its own type and message.</summary>
    private int Describe(IntPtr pointer)
    {
        var s = KeraLua.Lua.FromIntPtr(pointer);
        string text;
        if (s.Type(1) == LuaType.UserData)
        {
            var error = ObjectAt(s, 1);
            var host = error is NLua.Exceptions.LuaScriptException { IsNetException: true, InnerException: { } inner } ? inner : error as Exception;
            text = host switch
            {
                NLua.Exceptions.LuaScriptException lua => lua.Message,
                Exception e => e.GetType().Name + ": " + e.Message,
                _ => error?.ToString() ?? "nil",
            };
        }
        else
        {
            text = s.ToString(1, true) ?? "nil";
            s.Pop(1);
        }
        s.PushString(text);
        return 1;
    }

    private object? ObjectAt(KeraLua.Lua s, int index)
    {
        s.PushCopy(index);
        if (s.Handle != state.Handle)
        {
            s.XMove(state, 1);
        }
        return lua.Pop();
    }

    private static bool IsReflection(object target)
    {
        if (target is Type or Delegate or AppDomain)
        {
            return true;
        }
        string ns = target.GetType().Namespace ?? string.Empty;
        return ns.StartsWith("System.Reflection", StringComparison.Ordinal)
            || ns.StartsWith("System.Runtime", StringComparison.Ordinal);
    }

    private MemberVerdict InstanceMember(Type type, string name)
    {
        if (!instanceMembers.TryGetValue((type, name), out var verdict))
        {
            var methods = type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
                .Where(m => string.Equals(m.Name, name, StringComparison.Ordinal))
                .ToArray();
            // As for static classes: the binding may pick an open generic overload and then fail
            // outside its own error handling, so such a name is not there for scripts.
            verdict = methods.Any(m => m.ContainsGenericParameters)
                ? MemberVerdict.Generic
                : new MemberVerdict(false, ArgumentConversions(methods, 1));
            instanceMembers[(type, name)] = verdict;
        }
        return verdict;
    }

    /// <summary>What scripts see of one instance member name: hidden, or passed with its byte-holder positions.</summary>
    private sealed record MemberVerdict(bool Hidden, Dictionary<int, int>? Positions)
    {
        public static readonly MemberVerdict Plain = new(false, null);

        public static readonly MemberVerdict Generic = new(true, null);
    }
}
