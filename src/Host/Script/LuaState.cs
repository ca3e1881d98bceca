using System.Collections.Concurrent;
using System.Text;
using Host.Core.Logging;
using KeraLua;
using LuaCFunction = KeraLua.LuaFunction;

namespace Host.Script;

/// <summary>
/// One Lua 5.4 state with our layer over NLua: UTF-8 strings, the sandbox, the script-store
/// searcher, registry handles, protected calls with tracebacks, binary-safe strings and
/// allocation-free calls of cached functions. Main thread only, except
/// <see cref="ReleaseLater"/>, which any thread may call. Split by concern: this file holds the
/// state's life, globals and registry handles; <c>LuaState.Calls</c> the calls into the scripts and
/// the watchdog; <c>LuaState.Marshalling</c> values and argument conversions; <c>LuaState.Sandbox</c>
/// what scripts reach of the host.
/// </summary>
public sealed partial class LuaState : IDisposable
{
    private const string TracebackMarker = "\nstack traceback:";

    private readonly NLua.Lua lua;
    private readonly KeraLua.Lua state;
    private readonly ConcurrentQueue<int> releaseQueue = new();
    // Native code holds these; the fields keep the delegates alive as long as the state.
    private readonly LuaCFunction inspectFn;
    private readonly LuaCFunction fastCallFn;
    private readonly LuaCFunction assignFn;
    private readonly LuaCFunction convertFn;
    private readonly LuaCFunction fetchFn;
    private readonly LuaCFunction describeFn;
    private readonly LuaCFunction confineFn;
    private readonly LuaCFunction overtimeFn;
    private readonly LuaCFunction scrubFn;
    private readonly LuaCFunction hostMarkFn;
    private readonly LuaCFunction hostFaultFn;
    private readonly LuaCFunction hostEventFn;
    private readonly LuaCFunction newTypesFn;
    private readonly LuaCFunction viewFn;

    private readonly int msghRef;
    private readonly int getRef;
    private readonly int setRef;
    private readonly int bindStaticRef;
    private readonly int searcherRef;
    private readonly int adoptRef;
    private readonly int freshRef;

    private Func<string, byte[]?>? scriptReader;
    private byte[] scratch = new byte[256];
    private int releasePending;
    private bool disposed;

    /// <summary>Creates the state with the standard libraries, UTF-8 strings and the sandbox in place.</summary>
    /// <exception cref="InvalidOperationException">The set-up chunk failed (a build fault, not a script fault).</exception>
    public LuaState()
        : this(fastMembers: true)
    {
    }

    /// <summary>A state whose host members all take the binding's own route when <paramref name="fastMembers"/> is false.</summary>
    internal LuaState(bool fastMembers)
    {
        lua = new NLua.Lua(true);
        state = lua.State;
        state.Encoding = Encoding.UTF8;
        this.fastMembers = fastMembers;
        BindFastMembers();

        inspectFn = Inspect;
        convertFn = ConvertArgument;
        fetchFn = Fetch;
        describeFn = Describe;
        confineFn = Confine;
        overtimeFn = Overtime;
        scrubFn = Scrub;
        hostMarkFn = HostMark;
        hostFaultFn = HostFault;
        hostEventFn = HostEvent;
        fastCallFn = FastCall;
        assignFn = Assign;
        newTypesFn = NewTypes;
        viewFn = View;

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
        state.PushCFunction(scrubFn);
        state.PushCFunction(hostMarkFn);
        state.PushCFunction(hostFaultFn);
        state.PushCFunction(hostEventFn);
        state.PushCFunction(fastCallFn);
        state.PushCFunction(assignFn);
        state.PushCFunction(viewFn);
        if (state.PCall(14, 1, 0) != LuaStatus.OK)
        {
            throw new InvalidOperationException("Lua set-up failed: " + state.ToString(-1));
        }
        msghRef = TakeField("msgh");
        getRef = TakeField("get");
        setRef = TakeField("set");
        bindStaticRef = TakeField("bindstatic");
        searcherRef = TakeField("searcher");
        adoptRef = TakeField("adopt");
        freshRef = TakeField("fresh");
        // Every table stored in the registry under a name passes the host, which lists the
        // binding's new type metatables (a C function: no script hook can stop it half way).
        state.NewTable();
        state.PushCFunction(newTypesFn);
        state.SetField(-2, "__newindex");
        state.SetMetaTable((int)LuaRegistry.Index);
        state.SetTop(top);
    }

    /// <summary>The NLua object (conversion of host objects); main thread only.</summary>
    public NLua.Lua Interpreter => lua;

    /// <summary>The raw KeraLua state; main thread only.</summary>
    public KeraLua.Lua Raw => state;

    /// <summary>Registry references queued by other threads and not yet released.</summary>
    internal int PendingReleases => Volatile.Read(ref releasePending);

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

    /// <summary>A full garbage collection of the state.</summary>
    public void CollectGarbage()
    {
        if (!disposed)
        {
            DrainReleases();
            state.GarbageCollector(LuaGC.Collect, 0);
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

}
