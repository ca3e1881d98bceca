using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Text;
using KeraLua;

namespace Host.Script;

/// <summary>
/// Allocation-free reads and calls of host members from scripts. The binding's own route boxes
/// every argument and result, copies values through lists and turns each member name into a .NET
/// string. A member with one plain signature (numbers, booleans, strings, host objects and values)
/// gets a compiled caller that reads its arguments straight off the Lua stack instead. Arguments of
/// any other Lua type send the call to the binding's own function, so its conversions and errors
/// stay as they were. Only members that passed the member inspection get one. Main thread only.
/// </summary>
public sealed partial class LuaState
{
    private enum Kind
    {
        Number,
        Integer,
        Boolean,
        Text,
        Reference,
        Value,
    }

    /// <summary>(stack, owner, target, first argument index) → results pushed (0 or 1).</summary>
    internal delegate int FastCaller(KeraLua.Lua s, LuaState owner, object? target, int first);

    private sealed record Compiled(FastCaller Call, Kind[] Kinds, Type[] Types, Type? Target, bool Returns);

    // Compiled callers are shared by every state; null marks a member that has none.
    private static readonly ConcurrentDictionary<MemberInfo, Compiled?> compiled = new();
    private static readonly ConcurrentDictionary<MemberInfo, Compiled?> compiledWrites = new();

    private static readonly MethodInfo ReadNumberMethod = typeof(LuaState).GetMethod(nameof(ReadNumber), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo ReadIntegerMethod = typeof(LuaState).GetMethod(nameof(ReadInteger), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo ReadBooleanMethod = typeof(LuaState).GetMethod(nameof(ReadBoolean), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo ReadTextMethod = typeof(LuaState).GetMethod(nameof(ReadText), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo ReadObjectMethod = typeof(LuaState).GetMethod(nameof(ReadObject), BindingFlags.NonPublic | BindingFlags.Instance)!;
    private static readonly MethodInfo PushNumberMethod = typeof(LuaState).GetMethod(nameof(PushNumberResult), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo PushIntegerMethod = typeof(LuaState).GetMethod(nameof(PushIntegerResult), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo PushBooleanMethod = typeof(LuaState).GetMethod(nameof(PushBooleanResult), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo PushTextMethod = typeof(LuaState).GetMethod(nameof(PushTextResult), BindingFlags.NonPublic | BindingFlags.Instance)!;
    private static readonly MethodInfo PushObjectMethod = typeof(LuaState).GetMethod(nameof(PushObjectResult), BindingFlags.NonPublic | BindingFlags.Instance)!;

    private readonly bool fastMembers;
    private readonly List<Compiled> fastCallers = [];
    private readonly Dictionary<Compiled, int> fastIds = [];
    private readonly Dictionary<Type, Dictionary<string, int>> instanceWrites = [];
    private Func<KeraLua.Lua, int, object?>? netObject;
    private Action<KeraLua.Lua, object?>? pushObject;

    /// <summary>
    /// (id, target or nothing, arguments…) → true and the result; false to leave the call to the
    /// binding; nil and the text of the exception the host member threw. Never raises.
    /// </summary>
    private int FastCall(IntPtr pointer)
    {
        var s = KeraLua.Lua.FromIntPtr(pointer);
        int id = (int)s.ToInteger(1);
        if (id < 1 || id > fastCallers.Count)
        {
            s.PushBoolean(false);
            return 1;
        }
        var member = fastCallers[id - 1];
        int first = member.Target == null ? 2 : 3;
        int top = s.GetTop();
        object? target = null;
        if (member.Target != null && (top < 2 || s.Type(2) != LuaType.UserData
            || (target = netObject!(s, 2)) == null || target.GetType() != member.Target))
        {
            s.PushBoolean(false);
            return 1;
        }
        if (top - first + 1 != member.Kinds.Length || !Fits(s, member, first))
        {
            s.PushBoolean(false);
            return 1;
        }
        try
        {
            s.PushBoolean(true);
            return 1 + member.Call(s, this, target, first);
        }
        catch (Exception e)
        {
            s.SetTop(top);
            s.PushNil();
            PushText(s, ExceptionText(e));
            return 2;
        }
    }

    /// <summary>
    /// (object, key, value) → true when the write was done here; false leaves it to the binding
    /// (another member, a value that needs converting, or a setter that threw); nil and the reason
    /// for a member scripts may not write. Never raises.
    /// </summary>
    private int Assign(IntPtr pointer)
    {
        var s = KeraLua.Lua.FromIntPtr(pointer);
        bool done = false;
        if (s.GetTop() == 3 && s.Type(1) == LuaType.UserData && s.Type(2) == LuaType.String && NetObject(s, 1) is { } target && !IsReflection(target))
        {
            Span<char> buffer = stackalloc char[MaxInlineKey];
            var key = KeyAt(s, 2, buffer, out var longKey);
            int id = FastWrite(target.GetType(), key, longKey);
            if (id == ReadOnlyMember)
            {
                s.SetTop(3);
                s.PushNil();
                PushText(s, target.GetType().Name + "." + (longKey ?? key.ToString()) + " is read-only");
                return 2;
            }
            if (id != 0 && Fits(s, fastCallers[id - 1], 3))
            {
                try
                {
                    fastCallers[id - 1].Call(s, this, target, 3);
                    done = true;
                }
                catch (Exception)
                {
                    // The binding's own write runs next and raises its error.
                }
            }
        }
        s.SetTop(3);
        LuaNative.lua_pushboolean(pointer, done ? 1 : 0);
        return 1;
    }

    /// <summary>What <see cref="FastWrite"/> answers for a member that only looks writable to the binding.</summary>
    private const int ReadOnlyMember = -1;

    private int FastWrite(Type type, ReadOnlySpan<char> key, string? longKey) =>
        PerMember(instanceWrites, type, key, longKey, static (self, t, name) => self.WriteId(t, name));

    private int WriteId(Type type, string name)
    {
        int id = 0;
        var members = type.GetMember(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy);
        if (members.Any(IsReadOnly))
        {
            id = ReadOnlyMember;
        }
        else if (fastMembers && netObject != null && members.Length == 1 && compiledWrites.GetOrAdd(members[0], m => Guarded(m, CompileWrite)) is { } made)
        {
            id = Register(made with { Target = type });
        }
        return id;
    }

    // The binding writes through reflection, which also sets readonly fields and calls private and
    // init-only setters: members the host never lets other code change.
    private static bool IsReadOnly(MemberInfo member) => member switch
    {
        FieldInfo { IsStatic: false } field => field.IsInitOnly || field.IsLiteral,
        PropertyInfo property when property.GetSetMethod(nonPublic: true) is { IsStatic: false } setter =>
            !setter.IsPublic || setter.ReturnParameter.GetRequiredCustomModifiers().Contains(typeof(System.Runtime.CompilerServices.IsExternalInit)),
        _ => false,
    };

    private static Compiled? CompileWrite(MemberInfo member)
    {
        Type valueType;
        switch (member)
        {
            case PropertyInfo { SetMethod: { IsPublic: true, IsStatic: false } } property when property.GetIndexParameters().Length == 0:
                valueType = property.PropertyType;
                break;
            case FieldInfo { IsPublic: true, IsStatic: false, IsInitOnly: false, IsLiteral: false } field:
                valueType = field.FieldType;
                break;
            default:
                return null;
        }
        if (KindOf(valueType) is not { } kind)
        {
            return null;
        }
        var (s, owner, target, first) = Parameters();
        var declaring = member.DeclaringType!;
        var instance = Instance(target, declaring);
        var value = Read(kind, valueType, s, owner, first);
        Expression location = member is PropertyInfo p ? Expression.Property(instance, p) : Expression.Field(instance, (FieldInfo)member);
        var body = Expression.Block(Expression.Assign(location, value), Expression.Constant(0));
        return new Compiled(Expression.Lambda<FastCaller>(body, s, owner, target, first).Compile(), [kind], [valueType], declaring, false);
    }

    /// <summary>True when every argument has the Lua type its parameter takes without conversion.</summary>
    private bool Fits(KeraLua.Lua s, Compiled member, int first)
    {
        for (int i = 0; i < member.Kinds.Length; i++)
        {
            int at = first + i;
            var type = s.Type(at);
            bool fits = member.Kinds[i] switch
            {
                Kind.Number => type == LuaType.Number,
                Kind.Integer => type == LuaType.Number && s.IsInteger(at) && InRange(member.Types[i], s.ToInteger(at)),
                Kind.Boolean => type == LuaType.Boolean,
                Kind.Text => type == LuaType.String,
                Kind.Reference => type == LuaType.Nil || (type == LuaType.UserData && member.Types[i].IsInstanceOfType(netObject!(s, at))),
                _ => type == LuaType.UserData && netObject!(s, at)?.GetType() == member.Types[i],
            };
            if (!fits)
            {
                return false;
            }
        }
        return true;
    }

    private static bool InRange(Type type, long value) => Type.GetTypeCode(type) switch
    {
        TypeCode.Int32 => value is >= int.MinValue and <= int.MaxValue,
        TypeCode.UInt32 => value is >= 0 and <= uint.MaxValue,
        TypeCode.Int16 => value is >= short.MinValue and <= short.MaxValue,
        TypeCode.UInt16 => value is >= 0 and <= ushort.MaxValue,
        TypeCode.Byte => value is >= 0 and <= byte.MaxValue,
        TypeCode.SByte => value is >= sbyte.MinValue and <= sbyte.MaxValue,
        _ => true,
    };

    /// <summary>The id of the fast caller of an instance member of <paramref name="type"/>, or 0.</summary>
    private int FastInstanceMember(Type type, string name)
    {
        if (!fastMembers || netObject == null)
        {
            return 0;
        }
        var members = type.GetMember(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy);
        return members.Length == 1 && members[0] is not MethodInfo { IsStatic: true } and not PropertyInfo { GetMethod.IsStatic: true } and not FieldInfo { IsStatic: true }
            ? FastId(members[0], type)
            : 0;
    }

    /// <summary>The id of the fast caller of a static member, or 0.</summary>
    private int FastStaticMember(MemberInfo member) => fastMembers && netObject != null ? FastId(member, null) : 0;

    /// <summary>Whether a fast caller of <paramref name="id"/> pushes a result.</summary>
    private bool FastReturns(int id) => fastCallers[id - 1].Returns;

    private int FastId(MemberInfo member, Type? target)
    {
        var made = compiled.GetOrAdd(member, m => Guarded(m, Compile));
        if (made == null)
        {
            return 0;
        }
        if (target != null)
        {
            made = made with { Target = target };
        }
        return Register(made);
    }

    private int Register(Compiled made)
    {
        if (!fastIds.TryGetValue(made, out int id))
        {
            fastCallers.Add(made);
            id = fastCallers.Count;
            fastIds[made] = id;
        }
        return id;
    }

    /// <summary>Binds the object lookup and push of the binding; without them every call takes the binding's route.</summary>
    private void BindFastMembers()
    {
        const BindingFlags Any = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;
        var translator = typeof(NLua.Lua).GetField("_translator", Any)?.GetValue(lua);
        var get = translator?.GetType().GetMethod("GetNetObject", Any, [typeof(KeraLua.Lua), typeof(int)]);
        var push = translator?.GetType().GetMethod("Push", Any, [typeof(KeraLua.Lua), typeof(object)]);
        if (translator == null || get == null || push == null || get.ReturnType != typeof(object))
        {
            Core.Logging.Logger.LogWarning("Lua fast member calls are off: the binding has no object lookup to use");
            return;
        }
        netObject = get.CreateDelegate<Func<KeraLua.Lua, int, object?>>(translator);
        pushObject = push.CreateDelegate<Action<KeraLua.Lua, object?>>(translator);
    }

    /// <summary>The host object behind the userdata at <paramref name="index"/> of <paramref name="s"/>.</summary>
    internal object? NetObject(KeraLua.Lua s, int index) =>
        netObject != null ? netObject(s, index) : ObjectAt(s, index);

    // Runs inside callbacks from Lua, where no exception may escape: a member that cannot be
    // compiled keeps the binding's route.
    private static Compiled? Guarded(MemberInfo member, Func<MemberInfo, Compiled?> compile)
    {
        try
        {
            return compile(member);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or MemberAccessException)
        {
            Core.Logging.Logger.LogWarning("Lua fast calls skip " + member.DeclaringType?.Name + "." + member.Name + ": " + e.Message);
            return null;
        }
    }

    private static Compiled? Compile(MemberInfo member)
    {
        switch (member)
        {
            case PropertyInfo { GetMethod: { IsPublic: true } getter } property when property.GetIndexParameters().Length == 0:
                return Compile(getter);
            case FieldInfo field when field.IsPublic:
                return CompileRead(field);
            case MethodInfo method when !method.IsGenericMethodDefinition && !method.ContainsGenericParameters:
                return CompileCall(method);
            default:
                return null;
        }
    }

    private static Compiled? CompileRead(FieldInfo field)
    {
        if (field.IsLiteral || !Returnable(field.FieldType))
        {
            return null;
        }
        var (s, owner, target, first) = Parameters();
        Expression value = field.IsStatic
            ? Expression.Field(null, field)
            : Expression.Field(Instance(target, field.DeclaringType!), field);
        var body = PushResult(owner, s, value, field.FieldType);
        return new Compiled(Expression.Lambda<FastCaller>(body, s, owner, target, first).Compile(), [], [], field.IsStatic ? null : field.DeclaringType, true);
    }

    private static Compiled? CompileCall(MethodInfo method)
    {
        if (method.ReturnType.IsByRef || (method.ReturnType != typeof(void) && !Returnable(method.ReturnType)))
        {
            return null;
        }
        var parameters = method.GetParameters();
        var kinds = new Kind[parameters.Length];
        var types = new Type[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            if (p.ParameterType.IsByRef || p.IsOut || p.HasDefaultValue || p.IsDefined(typeof(ParamArrayAttribute)) || KindOf(p.ParameterType) is not { } kind)
            {
                return null;
            }
            kinds[i] = kind;
            types[i] = p.ParameterType;
        }
        var (s, owner, target, first) = Parameters();
        var args = new Expression[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            var at = Expression.Add(first, Expression.Constant(i));
            args[i] = Read(kinds[i], types[i], s, owner, at);
        }
        Expression call = method.IsStatic
            ? Expression.Call(method, args)
            : Expression.Call(Instance(target, method.DeclaringType!), method, args);
        Expression body = method.ReturnType == typeof(void)
            ? Expression.Block(call, Expression.Constant(0))
            : PushResult(owner, s, call, method.ReturnType);
        var caller = Expression.Lambda<FastCaller>(body, s, owner, target, first).Compile();
        return new Compiled(caller, kinds, types, method.IsStatic ? null : method.DeclaringType, method.ReturnType != typeof(void));
    }

    private static Expression Read(Kind kind, Type type, ParameterExpression s, ParameterExpression owner, Expression at) => kind switch
    {
        Kind.Number => Expression.Convert(Expression.Call(ReadNumberMethod, s, at), type),
        Kind.Integer => Expression.Convert(Expression.Call(ReadIntegerMethod, s, at), type),
        Kind.Boolean => Expression.Call(ReadBooleanMethod, s, at),
        Kind.Text => Expression.Call(ReadTextMethod, s, at),
        _ => Expression.Convert(Expression.Call(owner, ReadObjectMethod, s, at), type),
    };

    // A value type is used in its box, as the binding does, so a write or a changing method
    // changes the script's value and not a copy.
    private static UnaryExpression Instance(ParameterExpression target, Type declaring) =>
        declaring.IsValueType ? Expression.Unbox(target, declaring) : Expression.Convert(target, declaring);

    private static (ParameterExpression S, ParameterExpression Owner, ParameterExpression Target, ParameterExpression First) Parameters() => (
        Expression.Parameter(typeof(KeraLua.Lua), "s"),
        Expression.Parameter(typeof(LuaState), "owner"),
        Expression.Parameter(typeof(object), "target"),
        Expression.Parameter(typeof(int), "first"));

    /// <summary>The parameter types read straight off the stack; null for those the binding converts.</summary>
    private static Kind? KindOf(Type type)
    {
        if (type.IsEnum || type.IsPointer || type.IsByRefLike)
        {
            return null;
        }
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Single or TypeCode.Double:
                return Kind.Number;
            case TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Byte or TypeCode.SByte or TypeCode.Int64:
                return Kind.Integer;
            case TypeCode.Boolean:
                return Kind.Boolean;
            case TypeCode.String:
                return Kind.Text;
        }
        if (type == typeof(object) || type.IsArray || typeof(Delegate).IsAssignableFrom(type) || type.IsGenericParameter
            || Nullable.GetUnderlyingType(type) != null || type.IsPrimitive || type == typeof(decimal)
            || type.Namespace?.StartsWith("NLua", StringComparison.Ordinal) == true || LuaBindings.HolderIndex(type) >= 0)
        {
            return null;
        }
        return type.IsValueType ? Kind.Value : Kind.Reference;
    }

    private static bool Returnable(Type type) => !type.IsByRef && !type.IsByRefLike && !type.IsPointer && !type.ContainsGenericParameters;

    /// <summary>Pushes <paramref name="value"/> as the binding would and answers 1.</summary>
    private static MethodCallExpression PushResult(ParameterExpression owner, ParameterExpression s, Expression value, Type type)
    {
        if (!type.IsEnum)
        {
            switch (Type.GetTypeCode(type))
            {
                case TypeCode.Single or TypeCode.Double:
                    return Expression.Call(PushNumberMethod, s, Expression.Convert(value, typeof(double)));
                case TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Byte or TypeCode.SByte or TypeCode.Int64:
                    return Expression.Call(PushIntegerMethod, s, Expression.Convert(value, typeof(long)));
                case TypeCode.Boolean:
                    return Expression.Call(PushBooleanMethod, s, value);
                case TypeCode.String:
                    return Expression.Call(owner, PushTextMethod, s, value);
            }
        }
        return Expression.Call(owner, PushObjectMethod, s, Expression.Convert(value, typeof(object)));
    }

    private static double ReadNumber(KeraLua.Lua s, int index) => s.ToNumber(index);

    private static long ReadInteger(KeraLua.Lua s, int index) => s.ToInteger(index);

    private static bool ReadBoolean(KeraLua.Lua s, int index) => s.ToBoolean(index);

    // Straight from Lua's own bytes: the binding's reader copies them into an array first.
    private static unsafe string ReadText(KeraLua.Lua s, int index)
    {
        var bytes = LuaNative.lua_tolstring(s.Handle, index, out nuint length);
        return bytes == IntPtr.Zero ? string.Empty : Encoding.UTF8.GetString((byte*)bytes, checked((int)length));
    }

    private object? ReadObject(KeraLua.Lua s, int index) => s.Type(index) == LuaType.Nil ? null : netObject!(s, index);

    private static int PushNumberResult(KeraLua.Lua s, double value)
    {
        s.PushNumber(value);
        return 1;
    }

    private static int PushIntegerResult(KeraLua.Lua s, long value)
    {
        LuaNative.lua_pushinteger(s.Handle, value);
        return 1;
    }

    private static int PushBooleanResult(KeraLua.Lua s, bool value)
    {
        LuaNative.lua_pushboolean(s.Handle, value ? 1 : 0);
        return 1;
    }

    private int PushTextResult(KeraLua.Lua s, string? value)
    {
        if (value == null)
        {
            s.PushNil();
        }
        else
        {
            PushText(s, value);
        }
        return 1;
    }

    private int PushObjectResult(KeraLua.Lua s, object? value)
    {
        if (value == null)
        {
            s.PushNil();
        }
        else
        {
            pushObject!(s, value);
        }
        return 1;
    }
}
