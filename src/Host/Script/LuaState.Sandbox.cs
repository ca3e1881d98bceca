using System.Collections.Concurrent;
using System.Collections.ObjectModel;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Engine;
using KeraLua;

namespace Host.Script;

/// <summary>
/// What scripts reach of the host: bound classes, the member inspection every host object goes
/// through, and the callbacks the set-up chunk calls (module fetch, path confinement, error text).
/// The callbacks only return values and never raise, so no Lua error unwinds C# frames.
/// </summary>
public sealed partial class LuaState
{
    private readonly Dictionary<Type, Dictionary<string, MemberVerdict>> instanceMembers = [];
    private readonly Dictionary<Type, bool> reflectionTypes = [];

    /// <summary>
    /// Binds <paramref name="type"/> as a global table: its public static methods as functions, its
    /// public static properties and fields through the table, its public constructors by calling it.
    /// </summary>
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
            int fast = positions == null && group.Count() == 1 ? FastStaticMember(group.First()) : 0;
            if (fast != 0)
            {
                LuaNative.lua_pushinteger(state.Handle, FastReturns(fast) ? fast : -fast);
            }
            else if (positions == null)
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
        PushStaticReads(type);
        PushStaticViews(type);
        var error = Invoke(top, 8, 0);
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

    /// <summary>Pushes name → fast caller id for the static properties and fields read straight off the host.</summary>
    private void PushStaticReads(Type type)
    {
        state.NewTable();
        foreach (var member in type.GetMembers(BindingFlags.Public | BindingFlags.Static))
        {
            if (member is PropertyInfo or FieldInfo && type.GetMember(member.Name, BindingFlags.Public | BindingFlags.Static).Length == 1
                && !IsReadOnlyCollection(member)
                && FastStaticMember(member) is var id and not 0)
            {
                PushString(member.Name);
                LuaNative.lua_pushinteger(state.Handle, id);
                state.RawSet(-3);
            }
        }
    }

    /// <summary>Pushes name → true for the static properties and fields whose collections scripts get as read-only views.</summary>
    private void PushStaticViews(Type type)
    {
        state.NewTable();
        foreach (var member in type.GetMembers(BindingFlags.Public | BindingFlags.Static))
        {
            if (IsReadOnlyCollection(member))
            {
                PushString(member.Name);
                state.PushBoolean(true);
                state.RawSet(-3);
            }
        }
    }

    /// <summary>
    /// (object, key) → false to hide the member, true to pass, or a table of byte-holder positions;
    /// 0 and the value for a member read straight here; the signed id of the member's fast caller
    /// (negative when it returns nothing).
    /// </summary>
    private int Inspect(IntPtr pointer)
    {
        var s = KeraLua.Lua.FromIntPtr(pointer);
        Span<char> buffer = stackalloc char[MaxInlineKey];
        string? longKey = null;
        var key = s.Type(2) == LuaType.String ? KeyAt(s, 2, buffer, out longKey) : default;
        if (key.SequenceEqual(nameof(GetType)))
        {
            s.PushBoolean(false);
            return 1;
        }
        object? target = NetObject(s, 1);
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
        var member = s.Type(2) != LuaType.String ? MemberVerdict.Plain : InstanceMember(target.GetType(), key, longKey);
        if (member.Hidden)
        {
            s.PushBoolean(false);
            return 1;
        }
        if (member.Event)
        {
            s.PushString("event");
            return 1;
        }
        if (member.View)
        {
            if (member.Fast != 0 && ReadFast(s, member.Fast, target))
            {
                ToView(s);
                return 2;
            }
            s.PushString("view");
            return 1;
        }
        var positions = member.Positions;
        if (positions == null)
        {
            if (member.Fast != 0 && member.Read && ReadFast(s, member.Fast, target))
            {
                return 2;
            }
            if (member.Fast != 0 && !member.Read)
            {
                LuaNative.lua_pushinteger(pointer, FastReturns(member.Fast) ? member.Fast : -member.Fast);
                return 1;
            }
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

    /// <summary>Pushes 0 and the member's value; false (nothing pushed) when the read threw, so the binding reads it and reports.</summary>
    private bool ReadFast(KeraLua.Lua s, int id, object target)
    {
        int top = s.GetTop();
        try
        {
            LuaNative.lua_pushinteger(s.Handle, 0);
            if (fastCallers[id - 1].Call(s, this, target, 0) == 1)
            {
                return true;
            }
        }
        catch (Exception)
        {
            // The binding's own read runs next and raises its error.
        }
        s.SetTop(top);
        return false;
    }

    private const int MaxInlineKey = 64;

    /// <summary>The string at <paramref name="index"/> as characters in <paramref name="buffer"/>; a longer one as a new string.</summary>
    private static unsafe ReadOnlySpan<char> KeyAt(KeraLua.Lua s, int index, Span<char> buffer, out string? longKey)
    {
        longKey = null;
        var bytes = LuaNative.lua_tolstring(s.Handle, index, out nuint length);
        if (bytes == IntPtr.Zero)
        {
            return default;
        }
        var utf8 = new ReadOnlySpan<byte>((void*)bytes, checked((int)length));
        if (utf8.Length <= buffer.Length && Encoding.UTF8.GetCharCount(utf8) <= buffer.Length)
        {
            int n = Encoding.UTF8.GetChars(utf8, buffer);
            return buffer[..n];
        }
        longKey = Encoding.UTF8.GetString(utf8);
        return longKey;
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

    // Set when the binding made the metatable of a type new to the scripts; the set-up chunk takes
    // such metatables over before scripts run again (see its write refusal).
    private bool newTypes;

    /// <summary>
    /// The registry's __newindex: (registry, key, value) → nothing. Stores the value; a table under
    /// a name (the binding's metatable of a new type) is also listed for the set-up chunk to take over.
    /// </summary>
    private int NewTypes(IntPtr pointer)
    {
        var s = KeraLua.Lua.FromIntPtr(pointer);
        s.SetTop(3);
        if (s.Type(2) == LuaType.String && s.Type(3) == LuaType.Table)
        {
            s.RawGetInteger(LuaRegistry.Index, freshRef);
            s.PushCopy(3);
            s.RawSetInteger(-2, s.RawLen(-2) + 1);
            s.Pop(1);
            newTypes = true;
        }
        s.RawSet(1);
        return 0;
    }

    /// <summary>Takes over the type metatables the binding made since the last time, before a call into the scripts.</summary>
    private void AdoptNewTypes()
    {
        newTypes = false;
        int top = state.GetTop();
        state.RawGetInteger(LuaRegistry.Index, adoptRef);
        if (state.PCall(0, 0, 0) != LuaStatus.OK)
        {
            // Stopped by the watchdog inside a nested call: the rest is taken over next time.
            newTypes = true;
        }
        state.SetTop(top);
    }

    /// <summary>(error value) → its text; a host exception raised in a bound method gives its own type and message.</summary>
    private int Describe(IntPtr pointer)
    {
        var s = KeraLua.Lua.FromIntPtr(pointer);
        string text;
        if (s.Type(1) == LuaType.UserData)
        {
            var error = ObjectAt(s, 1);
            text = error is Exception e ? ExceptionText(e) : error?.ToString() ?? "nil";
        }
        else
        {
            // No metamethods: an error in one would unwind through this frame.
            text = s.ToString(1, false) ?? s.TypeName(s.Type(1));
        }
        s.PushString(text);
        return 1;
    }

    /// <summary>
    /// (error value) → a host exception as its text; any other value unchanged. Scripts catch
    /// errors as text: the exception object would hand them the host's stack and internals.
    /// </summary>
    private int Scrub(IntPtr pointer)
    {
        var s = KeraLua.Lua.FromIntPtr(pointer);
        if (s.Type(1) == LuaType.UserData && ObjectAt(s, 1) is Exception e)
        {
            s.PushString(ExceptionText(e));
            return 1;
        }
        s.PushCopy(1);
        return 1;
    }

    // The binding reports a failed method call by pushing the error onto the main thread's stack,
    // also when a coroutine made the call; the coroutine then gets a wrong result and no error. So
    // every bound function is wrapped: the wrapper notes the main stack's height before the call
    // and, after it, takes an error the binding left there and raises it in the coroutine.

    /// <summary>() → the main stack's height when called from a coroutine; -1 on the main thread.</summary>
    private int HostMark(IntPtr pointer)
    {
        LuaNative.lua_pushinteger(pointer, pointer == state.Handle ? -1 : state.GetTop());
        return 1;
    }

    /// <summary>(mark) → the text of a host error the binding left above the mark on the main stack, or nothing.</summary>
    private int HostFault(IntPtr pointer)
    {
        long mark = LuaNative.lua_tointegerx(pointer, 1, IntPtr.Zero);
        if (mark < 0 || state.GetTop() <= mark || state.Type(-1) != LuaType.UserData)
        {
            return 0;
        }
        if (lua.Pop() is not Exception error)
        {
            return 0;
        }
        KeraLua.Lua.FromIntPtr(pointer).PushString(ExceptionText(error));
        return 1;
    }

    /// <summary>"Type: message" of the host exception behind a binding error, or the binding's own message.</summary>
    private static string ExceptionText(Exception error)
    {
        var host = error is NLua.Exceptions.LuaScriptException { IsNetException: true, InnerException: { } inner } ? inner : error;
        return host is NLua.Exceptions.LuaScriptException lua ? lua.Message : host.GetType().Name + ": " + host.Message;
    }

    // Asked on every member access: answered once per type.
    private bool IsReflection(object target)
    {
        var type = target.GetType();
        if (!reflectionTypes.TryGetValue(type, out bool reflection))
        {
            string ns = type.Namespace ?? string.Empty;
            reflection = target is Type or Delegate or AppDomain
                || ns.StartsWith("System.Reflection", StringComparison.Ordinal)
                || ns.StartsWith("System.Runtime", StringComparison.Ordinal);
            reflectionTypes[type] = reflection;
        }
        return reflection;
    }

    private MemberVerdict InstanceMember(Type type, ReadOnlySpan<char> key, string? longKey) =>
        PerMember(instanceMembers, type, key, longKey, static (self, t, name) => self.Verdict(t, name));

    /// <summary>
    /// The answer for one member name of <paramref name="type"/>, worked out once: looked up by the
    /// name's characters, so a member met before makes no string.
    /// </summary>
    private T PerMember<T>(Dictionary<Type, Dictionary<string, T>> cache, Type type, ReadOnlySpan<char> key, string? longKey,
        Func<LuaState, Type, string, T> answer)
    {
        if (!cache.TryGetValue(type, out var byName))
        {
            byName = [];
            cache[type] = byName;
        }
        if (byName.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(key, out var known))
        {
            return known;
        }
        string name = longKey ?? key.ToString();
        var made = answer(this, type, name);
        byName[name] = made;
        return made;
    }

    private MemberVerdict Verdict(Type type, string name)
    {
        if (IsMessageSend(type, name))
        {
            return MemberVerdict.Generic;
        }
        // The binding answers a nested type's name with the type itself and, failing to find it by
        // that name, throws outside its error handling, which ends the process even inside pcall.
        if (type.GetNestedType(name, BindingFlags.Public) != null)
        {
            return MemberVerdict.Generic;
        }
        var methods = type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => string.Equals(m.Name, name, StringComparison.Ordinal))
            .ToArray();
        // As for static classes: the binding may pick an open generic overload and then fail
        // outside its own error handling, so such a name is not there for scripts.
        if (methods.Any(m => m.ContainsGenericParameters))
        {
            return MemberVerdict.Generic;
        }
        if (type.GetEvent(name, BindingFlags.Public | BindingFlags.Instance) != null)
        {
            return MemberVerdict.EventMember;
        }
        if (type.GetMember(name, BindingFlags.Public | BindingFlags.Instance).Any(IsReadOnlyCollection))
        {
            return new MemberVerdict(false, null, Fast: FastInstanceMember(type, name), Read: true, View: true);
        }
        var positions = ArgumentConversions(methods, 1);
        if (positions != null)
        {
            return new MemberVerdict(false, positions);
        }
        int fast = FastInstanceMember(type, name);
        return fast == 0 ? MemberVerdict.Plain : new MemberVerdict(false, null, Fast: fast, Read: methods.Length == 0);
    }

    // The engine's message send calls behaviour methods by name, private ones included, so a script
    // holding an object could reach any host method through it; starting a routine by name does the
    // same for every method that returns one.
    private static bool IsMessageSend(Type type, string name) =>
        (string.Equals(name, nameof(GameObject.SendMessage), StringComparison.Ordinal)
            && (typeof(GameObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type)))
        || (string.Equals(name, nameof(Behaviour.StartCoroutine), StringComparison.Ordinal) && typeof(Behaviour).IsAssignableFrom(type));

    /// <summary>What scripts see of one instance member name: hidden, or passed with its byte-holder positions.</summary>
    private sealed record MemberVerdict(bool Hidden, Dictionary<int, int>? Positions, bool Event = false, int Fast = 0, bool Read = false, bool View = false)
    {
        public static readonly MemberVerdict Plain = new(false, null);

        public static readonly MemberVerdict Generic = new(true, null);

        public static readonly MemberVerdict EventMember = new(false, null, true);
    }

    // A host member typed as a read-only collection often hands out its own list, array or
    // dictionary, whose setters and Add, Clear, Remove… the binding reaches through the object's
    // runtime type. Scripts get a read-only view of it instead (one per collection, kept as long as
    // the collection lives).
    private static readonly ConcurrentDictionary<Type, Func<object, object>?> viewMakers = new();
    private readonly ConditionalWeakTable<object, object> views = [];

    private static bool IsReadOnlyCollection(MemberInfo member)
    {
        var type = member switch
        {
            PropertyInfo { GetMethod.IsPublic: true } p when p.GetIndexParameters().Length == 0 => p.PropertyType,
            FieldInfo { IsPublic: true } f => f.FieldType,
            _ => null,
        };
        if (type is not { IsInterface: true, IsGenericType: true })
        {
            return false;
        }
        var definition = type.GetGenericTypeDefinition();
        return definition == typeof(IReadOnlyList<>) || definition == typeof(IReadOnlyCollection<>)
            || definition == typeof(IReadOnlyDictionary<,>) || definition == typeof(IReadOnlySet<>) || definition == typeof(IEnumerable<>);
    }

    /// <summary>(value) → a read-only view of a host list, array, set or dictionary; any other value as it is.</summary>
    private int View(IntPtr pointer)
    {
        var s = KeraLua.Lua.FromIntPtr(pointer);
        s.SetTop(1);
        ToView(s);
        return 1;
    }

    /// <summary>Replaces a host list, array, set or dictionary at the top of <paramref name="s"/> with its read-only view.</summary>
    private void ToView(KeraLua.Lua s)
    {
        if (s.Type(-1) != LuaType.UserData || NetObject(s, -1) is not { } value
            || viewMakers.GetOrAdd(value.GetType(), ViewMaker) is not { } make)
        {
            return;
        }
        if (!views.TryGetValue(value, out var view))
        {
            view = make(value);
            views.AddOrUpdate(value, view);
        }
        s.Pop(1);
        if (pushObject != null)
        {
            pushObject(s, view);
        }
        else
        {
            lua.Push(view);
            if (s.Handle != state.Handle)
            {
                state.XMove(s, 1);
            }
        }
    }

    private static Func<object, object>? ViewMaker(Type type)
    {
        if (type.IsGenericType && type.GetGenericTypeDefinition() is var d
            && (d == typeof(ReadOnlyCollection<>) || d == typeof(ReadOnlyDictionary<,>) || d == typeof(ReadOnlySet<>)))
        {
            return null;
        }
        var interfaces = type.GetInterfaces().Where(i => i.IsGenericType).ToArray();
        foreach (var (open, view) in new[]
        {
            (typeof(IDictionary<,>), typeof(ReadOnlyDictionary<,>)),
            (typeof(ISet<>), typeof(ReadOnlySet<>)),
            (typeof(IList<>), typeof(ReadOnlyCollection<>)),
        })
        {
            if (interfaces.FirstOrDefault(i => i.GetGenericTypeDefinition() == open) is { } closed)
            {
                var constructor = view.MakeGenericType(closed.GetGenericArguments()).GetConstructor([closed])!;
                return value => constructor.Invoke([value]);
            }
        }
        return null;
    }

    /// <summary>
    /// (object, event name, function, add) → true, or false and the reason. Subscribes (or
    /// unsubscribes) the function's <see cref="LuaCallback"/>, so the handler runs on the main
    /// thread and its errors stay in the log; the binding's own event route has neither.
    /// </summary>
    private int HostEvent(IntPtr pointer)
    {
        var s = KeraLua.Lua.FromIntPtr(pointer);
        object? target = ObjectAt(s, 1);
        string? name = s.Type(2) == LuaType.String ? s.ToString(2, false) : null;
        var info = target == null || name == null ? null : target.GetType().GetEvent(name, BindingFlags.Public | BindingFlags.Instance);
        string? why = null;
        if (info?.EventHandlerType is not { } handlerType)
        {
            why = "no such event: " + name;
        }
        else if (s.Type(3) != LuaType.Function)
        {
            why = name + ": a function is expected";
        }
        else if (!LuaCallback.Supports(handlerType))
        {
            why = name + ": handlers of type " + handlerType.Name + " cannot be Lua functions";
        }
        else
        {
            var handler = MakeCallback(s, handlerType, 3);
            try
            {
                if (s.ToBoolean(4))
                {
                    info!.AddEventHandler(target, handler);
                }
                else
                {
                    info!.RemoveEventHandler(target, handler);
                }
            }
            catch (Exception e) when (e is TargetInvocationException or InvalidOperationException or ArgumentException)
            {
                why = name + ": " + (e.InnerException ?? e).Message;
            }
        }
        s.PushBoolean(why == null);
        if (why == null)
        {
            return 1;
        }
        s.PushString(why);
        return 2;
    }
}
