using System.Collections.Concurrent;
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using Engine;
using Host.Core.Logging;

namespace Host.Script;

/// <summary>
/// A Lua function standing behind a host delegate. The delegate runs the function on the main
/// thread (a call from another thread is posted there when the delegate returns nothing, and
/// answered with the default otherwise); a Lua error inside is logged with its traceback and the
/// delegate returns the default, so the host code that called it goes on. The function's registry
/// reference lives as long as the delegate: when the host drops it, the reference is released on
/// the main thread.
/// </summary>
internal sealed class LuaCallback
{
    private static readonly ConcurrentDictionary<Type, Func<LuaCallback, Delegate>?> factories = new();
    private static readonly MethodInfo InvokeMethod = typeof(LuaCallback).GetMethod(nameof(Invoke), BindingFlags.NonPublic | BindingFlags.Instance)!;

    private readonly LuaHandle function;
    private readonly Type returnType;
    private readonly string name;

    private LuaCallback(LuaHandle function, Type delegateType, Type returnType)
    {
        this.function = function;
        this.returnType = returnType;
        name = delegateType.Name;
    }

    /// <summary>True for delegate types whose parameters are all passed by value.</summary>
    public static bool Supports(Type type) => Factory(type) != null;

    /// <summary>A delegate of <paramref name="delegateType"/> that calls <paramref name="function"/> (which it then owns).</summary>
    /// <exception cref="NotSupportedException">The delegate type has by-reference parameters.</exception>
    public static Delegate Create(LuaHandle function, Type delegateType)
    {
        var factory = Factory(delegateType) ?? throw new NotSupportedException("Lua cannot stand behind " + delegateType.Name);
        var invoke = delegateType.GetMethod("Invoke")!;
        return factory(new LuaCallback(function, delegateType, invoke.ReturnType));
    }

    private static Func<LuaCallback, Delegate>? Factory(Type type) => factories.GetOrAdd(type, static t => Build(t));

    private static Func<LuaCallback, Delegate>? Build(Type type)
    {
        if (!typeof(Delegate).IsAssignableFrom(type) || type == typeof(Delegate) || type == typeof(MulticastDelegate)
            || type.ContainsGenericParameters || type.GetMethod("Invoke") is not { } invoke)
        {
            return null;
        }
        var parameters = invoke.GetParameters();
        if (parameters.Any(p => p.ParameterType.IsByRef || p.ParameterType.IsPointer || p.ParameterType.IsByRefLike)
            || invoke.ReturnType.IsByRef || invoke.ReturnType.IsByRefLike)
        {
            return null;
        }
        var self = Expression.Parameter(typeof(LuaCallback), "callback");
        var args = parameters.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var boxed = Expression.NewArrayInit(typeof(object), args.Select(a => Expression.Convert(a, typeof(object))));
        Expression body = Expression.Call(self, InvokeMethod, boxed);
        if (invoke.ReturnType != typeof(void))
        {
            body = Expression.Convert(body, invoke.ReturnType);
        }
        var inner = Expression.Lambda(type, body, args);
        return Expression.Lambda<Func<LuaCallback, Delegate>>(inner, self).Compile();
    }

    private object? Invoke(object?[] args)
    {
        if (!MainThread.IsMainThread)
        {
            if (returnType == typeof(void))
            {
                MainThread.Post(() => Invoke(args));
                return null;
            }
            Logger.LogError("Lua callback " + name + " called off the main thread; answered with the default");
            return Default();
        }
        var owner = function.Owner;
        if (owner == null || owner.IsDisposed)
        {
            return Default();
        }
        var result = owner.CallCallback(function, args, out var error);
        if (error != null)
        {
            Logger.LogError("Lua error in callback " + name + ": " + error);
            return Default();
        }
        return returnType == typeof(void) ? null : Convert(result);
    }

    private object? Convert(object? value)
    {
        if (value == null)
        {
            return Default();
        }
        if (returnType.IsInstanceOfType(value))
        {
            return value;
        }
        try
        {
            if (returnType.IsEnum && value is long or double)
            {
                return Enum.ToObject(returnType, System.Convert.ToInt64(value, CultureInfo.InvariantCulture));
            }
            if (returnType.IsPrimitive && value is long or double or bool)
            {
                return System.Convert.ChangeType(value, returnType, CultureInfo.InvariantCulture);
            }
        }
        catch (Exception e) when (e is InvalidCastException or OverflowException)
        {
            // Falls through to the logged default.
        }
        Logger.LogError("Lua callback " + name + " returned " + value.GetType().Name + ", not " + returnType.Name);
        return Default();
    }

    private object? Default() => returnType.IsValueType && returnType != typeof(void) ? Activator.CreateInstance(returnType) : null;
}
