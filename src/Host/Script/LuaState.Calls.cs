using System.Diagnostics;
using System.Runtime.CompilerServices;
using KeraLua;

namespace Host.Script;

/// <summary>
/// Calls from the host into the scripts: every one is a protected call with the traceback handler,
/// timed by the watchdog (<see cref="CallLimit"/>); per-frame and per-cell forms allocate nothing.
/// </summary>
public sealed partial class LuaState
{
    // The watchdog: how deep the host is in calls into the scripts, and when the outermost began.
    private int callDepth;
    private long callStarted;
    private long limitTicks = ToTicks(ScriptSettings.DefaultCallLimit);
    private TimeSpan callLimit = ScriptSettings.DefaultCallLimit;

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

    /// <summary>Slots in use on the main Lua stack (tests: a call leaves it as it found it).</summary>
    internal int StackTop => state.GetTop();

    /// <summary>Every protected call into the scripts goes through here, so the watchdog sees it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private LuaStatus ProtectedCall(int nargs, int nresults, int handler)
    {
#if DEBUG
        if (!Engine.MainThread.IsMainThread)
        {
            // Every caller pushed the handler at `handler` and the call above it: take them off, so a
            // refused call leaves the stack as it found it.
            state.SetTop(handler - 1);
            Engine.MainThread.AssertMain("Calling into Lua");
        }
#endif
        if (callDepth++ == 0)
        {
            callStarted = Stopwatch.GetTimestamp();
        }
        try
        {
            if (newTypes)
            {
                AdoptNewTypes();
            }
            return state.PCall(nargs, nresults, handler);
        }
        finally
        {
            callDepth--;
        }
    }

    private static long ToTicks(TimeSpan span) => (long)(span.TotalSeconds * Stopwatch.Frequency);

    /// <summary>() → true when the current call into the scripts has run past <see cref="CallLimit"/>.</summary>
    private int Overtime(IntPtr pointer)
    {
        bool over = callDepth > 0 && Stopwatch.GetTimestamp() - callStarted > limitTicks;
        LuaNative.lua_pushboolean(pointer, over ? 1 : 0);
        return 1;
    }

    /// <summary>
    /// Calls <paramref name="function"/> with <paramref name="args"/> (converted like call arguments)
    /// and returns its first result converted by the binding (null for nil); the callbacks' route in.
    /// </summary>
    internal object? CallCallback(LuaHandle function, object?[] args, out LuaScriptError? error)
    {
        error = null;
        if (!Enter(function, out int top))
        {
            return null;
        }
        foreach (var arg in args)
        {
            PushValue(arg);
        }
        if (ProtectedCall(args.Length, 1, top + 1) != LuaStatus.OK)
        {
            error = TakeError(top);
            return null;
        }
        object? result = state.Type(-1) == LuaType.Nil ? null : lua.Pop();
        state.SetTop(top);
        return result;
    }
}
