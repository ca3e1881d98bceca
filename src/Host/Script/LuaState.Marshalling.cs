using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using KeraLua;

namespace Host.Script;

/// <summary>
/// Values between the host and Lua: pushing host values (bytes and byte holders as Lua strings,
/// numbers and strings without allocating), reading objects back, and the arguments the binding
/// cannot convert by itself: a Lua string for a byte holder, a table of strings for a holder array
/// or <c>string[]</c>, a table of numbers for <c>int[]</c>, <c>float[]</c> or <c>uint[]</c>, and a Lua
/// function for a host callback delegate. Bound methods whose parameters need one are wrapped in
/// Lua (see the set-up chunk); the wrapper hands each such argument to <see cref="ConvertArgument"/> first.
/// </summary>
public sealed partial class LuaState
{
    private readonly List<Conversion> conversions = [];
    private readonly Dictionary<Conversion, int> conversionIds = [];

    // Lua function (by address) and delegate type → the delegate made for it, so that one function
    // passed twice is one delegate (a host can remove what it added). An entry is used only while
    // its delegate lives, and a live delegate keeps its function (and so the address) alive.
    private readonly Dictionary<(IntPtr, Type), WeakReference<Delegate>> callbacks = [];
    private int pruneCallbacksAt = 256;

    private enum ConversionKind
    {
        Holder,
        HolderArray,
        IntArray,
        FloatArray,
        UIntArray,
        StringArray,
        Callback,
    }

    private readonly record struct Conversion(ConversionKind Kind, int Holder, Type? Target);

    /// <summary>
    /// Lua argument indexes (after <paramref name="offset"/> leading arguments) whose parameter needs
    /// a conversion, with its id; byte-holder positions where another overload takes a string are left
    /// alone. Null when there are none.
    /// </summary>
    private Dictionary<int, int>? ArgumentConversions(IEnumerable<MethodBase> overloads, int offset)
    {
        Dictionary<int, Conversion>? found = null;
        HashSet<int>? stringAt = null;
        foreach (var method in overloads)
        {
            var parameters = method.GetParameters();
            for (int j = 0; j < parameters.Length; j++)
            {
                var type = parameters[j].ParameterType;
                int index = j + 1 + offset;
                if (type == typeof(string))
                {
                    (stringAt ??= []).Add(index);
                    continue;
                }
                if (ConversionFor(type) is { } conversion)
                {
                    found ??= [];
                    found.TryAdd(index, conversion);
                }
            }
        }
        if (found != null && stringAt != null)
        {
            foreach (int index in stringAt)
            {
                if (found.TryGetValue(index, out var c) && c.Kind == ConversionKind.Holder)
                {
                    found.Remove(index);
                }
            }
        }
        if (found is not { Count: > 0 })
        {
            return null;
        }
        var ids = new Dictionary<int, int>(found.Count);
        foreach (var (index, conversion) in found)
        {
            if (!conversionIds.TryGetValue(conversion, out int id))
            {
                conversions.Add(conversion);
                id = conversions.Count;
                conversionIds[conversion] = id;
            }
            ids[index] = id;
        }
        return ids;
    }

    private static Conversion? ConversionFor(Type type)
    {
        int holder = LuaBindings.HolderIndex(type);
        if (holder >= 0)
        {
            return new Conversion(ConversionKind.Holder, holder, null);
        }
        if (type == typeof(int[]))
        {
            return new Conversion(ConversionKind.IntArray, 0, null);
        }
        if (type == typeof(float[]))
        {
            return new Conversion(ConversionKind.FloatArray, 0, null);
        }
        if (type == typeof(uint[]))
        {
            return new Conversion(ConversionKind.UIntArray, 0, null);
        }
        if (type == typeof(string[]))
        {
            return new Conversion(ConversionKind.StringArray, 0, null);
        }
        if (type.IsArray && LuaBindings.HolderIndex(type.GetElementType()!) is int element and >= 0)
        {
            return new Conversion(ConversionKind.HolderArray, element, null);
        }
        if (LuaCallback.Supports(type))
        {
            return new Conversion(ConversionKind.Callback, 0, type);
        }
        return null;
    }

    /// <summary>
    /// (value, conversion id) → the converted value; a value of another Lua type than the conversion
    /// takes, or a table that does not fit, passes unchanged (the binding then reports the mismatch).
    /// </summary>
    private int ConvertArgument(IntPtr pointer)
    {
        var s = KeraLua.Lua.FromIntPtr(pointer);
        int id = (int)s.ToInteger(2);
        object? made = null;
        if (id >= 1 && id <= conversions.Count)
        {
            var conversion = conversions[id - 1];
            made = (conversion.Kind, s.Type(1)) switch
            {
                (ConversionKind.Holder, LuaType.String) => LuaBindings.WrapBytes(conversion.Holder, s.ToBuffer(1, false)),
                (ConversionKind.HolderArray, LuaType.Table) => MakeHolderArray(s, conversion.Holder),
                (ConversionKind.IntArray, LuaType.Table) => MakeIntegerArray(s, int.MinValue, int.MaxValue, static v => (int)v),
                (ConversionKind.UIntArray, LuaType.Table) => MakeIntegerArray(s, uint.MinValue, uint.MaxValue, static v => (uint)v),
                (ConversionKind.FloatArray, LuaType.Table) => MakeFloatArray(s),
                (ConversionKind.StringArray, LuaType.Table) => MakeStringArray(s),
                (ConversionKind.Callback, LuaType.Function) => MakeCallback(s, conversion.Target!),
                _ => null,
            };
        }
        if (made == null)
        {
            s.PushCopy(1);
            return 1;
        }
        lua.Push(made);
        if (s.Handle != state.Handle)
        {
            state.XMove(s, 1);
        }
        return 1;
    }

    /// <summary>
    /// #t when every element 1..#t has the Lua type <paramref name="element"/>; else -1. Checked before
    /// anything is allocated: a table's border can lie far past the elements it holds (one with
    /// 1..5 and every power of two up to 2^31 has #t = 2^31), which asked for an array of any size.
    /// </summary>
    private static int SequenceLength(KeraLua.Lua s, LuaType element)
    {
        long count = s.RawLen(1);
        if (count < 0 || count > Array.MaxLength)
        {
            return -1;
        }
        for (long i = 1; i <= count; i++)
        {
            bool fits = s.RawGetInteger(1, i) == element;
            s.Pop(1);
            if (!fits)
            {
                return -1;
            }
        }
        return (int)count;
    }

    private static Array? MakeHolderArray(KeraLua.Lua s, int holder)
    {
        int count = SequenceLength(s, LuaType.String);
        if (count < 0)
        {
            return null;
        }
        var array = Array.CreateInstance(LuaBindings.HolderType(holder), count);
        for (int i = 0; i < count; i++)
        {
            var t = s.RawGetInteger(1, i + 1);
            if (t != LuaType.String)
            {
                s.Pop(1);
                return null;
            }
            array.SetValue(LuaBindings.WrapBytes(holder, s.ToBuffer(-1, false)), i);
            s.Pop(1);
        }
        return array;
    }

    /// <summary>The sequence 1..#t as integers in [min, max] (integral floats count); null when an element is not one.</summary>
    private static T[]? MakeIntegerArray<T>(KeraLua.Lua s, long min, long max, Func<long, T> cast)
    {
        int count = SequenceLength(s, LuaType.Number);
        if (count < 0)
        {
            return null;
        }
        var array = new T[count];
        for (int i = 0; i < count; i++)
        {
            s.RawGetInteger(1, i + 1);
            long? value = s.Type(-1) == LuaType.Number ? s.ToIntegerX(-1) : null;
            s.Pop(1);
            if (value is not { } v || v < min || v > max)
            {
                return null;
            }
            array[i] = cast(v);
        }
        return array;
    }

    /// <summary>The sequence 1..#t as UTF-8 strings; null when an element is not a string.</summary>
    private static string[]? MakeStringArray(KeraLua.Lua s)
    {
        int count = SequenceLength(s, LuaType.String);
        if (count < 0)
        {
            return null;
        }
        var array = new string[count];
        for (int i = 0; i < count; i++)
        {
            bool text = s.RawGetInteger(1, i + 1) == LuaType.String;
            array[i] = text ? System.Text.Encoding.UTF8.GetString(s.ToBuffer(-1, false)) : string.Empty;
            s.Pop(1);
            if (!text)
            {
                return null;
            }
        }
        return array;
    }

    private static float[]? MakeFloatArray(KeraLua.Lua s)
    {
        int count = SequenceLength(s, LuaType.Number);
        if (count < 0)
        {
            return null;
        }
        var array = new float[count];
        for (int i = 0; i < count; i++)
        {
            bool number = s.RawGetInteger(1, i + 1) == LuaType.Number;
            array[i] = number ? (float)s.ToNumber(-1) : 0f;
            s.Pop(1);
            if (!number)
            {
                return null;
            }
        }
        return array;
    }

    private Delegate MakeCallback(KeraLua.Lua s, Type delegateType, int index = 1)
    {
        var key = (s.ToPointer(index), delegateType);
        if (callbacks.TryGetValue(key, out var weak) && weak.TryGetTarget(out var existing))
        {
            return existing;
        }
        s.PushCopy(index);
        if (s.Handle != state.Handle)
        {
            s.XMove(state, 1);
        }
        var handle = new LuaHandle(this, state.Ref(LuaRegistry.Index));
        var made = LuaCallback.Create(handle, delegateType);
        if (callbacks.Count >= pruneCallbacksAt)
        {
            PruneCallbacks();
        }
        callbacks[key] = new WeakReference<Delegate>(made);
        return made;
    }

    private void PruneCallbacks()
    {
        foreach (var (key, weak) in callbacks.ToArray())
        {
            if (!weak.TryGetTarget(out _))
            {
                callbacks.Remove(key);
            }
        }
        pruneCallbacksAt = Math.Max(256, callbacks.Count * 2);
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
    private void PushString(string text) => PushText(state, text);

    /// <summary>The host object at <paramref name="table"/>[<paramref name="key"/>], read raw (no metamethod runs); null for any other value.</summary>
    internal object? RawObjectField(NLua.LuaTable table, string key)
    {
        int top = state.GetTop();
        try
        {
            lua.Push(table);
            if (state.Type(-1) != LuaType.Table)
            {
                return null;
            }
            PushString(key);
            return state.RawGet(-2) == LuaType.UserData ? NetObject(state, -1) : null;
        }
        finally
        {
            state.SetTop(top);
        }
    }

    /// <summary>Pushes UTF-8 text onto <paramref name="s"/> (the main stack or a coroutine's) through the reused buffer.</summary>
    private unsafe void PushText(KeraLua.Lua s, string text)
    {
        int max = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (max > scratch.Length)
        {
            scratch = new byte[Math.Max(max, scratch.Length * 2)];
        }
        int length = Encoding.UTF8.GetBytes(text, scratch);
        fixed (byte* p = scratch)
        {
            LuaNative.lua_pushlstring(s.Handle, p, (nuint)length);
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

    private object? ObjectAt(KeraLua.Lua s, int index)
    {
        s.PushCopy(index);
        if (s.Handle != state.Handle)
        {
            s.XMove(state, 1);
        }
        return lua.Pop();
    }
}
