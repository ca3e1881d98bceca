using System.Reflection;
using Engine;
using Host.Core.Logging;
using KeraLua;
using LuaCFunction = KeraLua.LuaFunction;

namespace Host.Script;

/// <summary>
/// Allocation-free entry points for the per-frame setters of <see cref="Lua"/>. The binding's
/// general dispatch boxes every argument; these read numbers straight off the Lua stack. Each bound
/// setter is wrapped in Lua: the fast function handles the call when the arguments have the
/// expected types and otherwise the binding's own function runs, so wrong arguments still raise
/// the binding's error. The fast function never raises. Main thread only.
/// </summary>
internal static class LuaFastCalls
{
    private enum Id
    {
        SetGameObjectPosition = 1,
        SetGameObjectLocalPosition,
        SetGameObjectScale,
        SetGameObjectRotationY,
        SetTransformPosition,
        SetTransformLocalPosition,
        SetTransformScale,
        SetTransformLocalEulerAngles,
        SetTransformLocalRotationX,
        SetTransformLocalRotationY,
        SetTransformLocalRotationZ,
        SetTransformEulerAngles,
        SetTransformLookAt,
        SetLineRendererWidth,
        SetLineRendererXYZ,
    }

    private const string WrapChunk = """
        local lib, fast, ids = ...
        for name, id in pairs(ids) do
          local slow = lib[name]
          if slow ~= nil then
            lib[name] = function(...)
              if fast(id, ...) then return end
              return slow(...)
            end
          end
        end
        """;

    // Native code holds the pointer; the field keeps the delegate alive for every state.
    private static readonly LuaCFunction FastFn = Fast;

    // The binding's lookup of the host object behind one of its userdata (checks the userdata is
    // the binding's own); its public route copies the value through a list on every call.
    private static Func<KeraLua.Lua, int, object?>? netObject;

    /// <summary>Wraps the setters of the global table <c>Lua</c> in <paramref name="state"/>; failures are logged and leave the plain bindings.</summary>
    public static void Install(LuaState state)
    {
        netObject = ObjectLookup(state.Interpreter);
        if (netObject == null)
        {
            Logger.LogWarning("Lua fast calls are off: the binding has no object lookup to use");
            return;
        }
        var s = state.Raw;
        int top = s.GetTop();
        try
        {
            if (s.LoadString(WrapChunk, "=fastcalls") != LuaStatus.OK)
            {
                Logger.LogError("Lua fast calls do not compile: " + s.ToString(-1));
                return;
            }
            if (s.GetGlobal(nameof(Lua)) != LuaType.Table)
            {
                return;
            }
            s.PushCFunction(FastFn);
            s.CreateTable(0, 16);
            foreach (Id id in Enum.GetValues<Id>())
            {
                s.PushInteger((long)id);
                s.SetField(-2, id.ToString());
            }
            if (s.PCall(3, 0, 0) != LuaStatus.OK)
            {
                Logger.LogError("Lua fast calls failed: " + s.ToString(-1));
            }
        }
        finally
        {
            s.SetTop(top);
        }
    }

    /// <summary>(id, arguments…) → true when handled; false sends the call to the binding's own function.</summary>
    private static int Fast(IntPtr pointer)
    {
        var s = KeraLua.Lua.FromIntPtr(pointer);
        bool handled;
        try
        {
            handled = Dispatch(s, (Id)s.ToInteger(1));
        }
        catch (Exception)
        {
            // Nothing may unwind into native code; the binding's function runs the call again and
            // reports the error to the script.
            handled = false;
        }
        s.PushBoolean(handled);
        return 1;
    }

    private static bool Dispatch(KeraLua.Lua s, Id id)
    {
        switch (id)
        {
            case Id.SetGameObjectPosition or Id.SetGameObjectLocalPosition or Id.SetGameObjectScale:
            {
                if (!Target<GameObject>(s, out var go) || !Numbers(s, 3, 5))
                {
                    return false;
                }
                float x = N(s, 3), y = N(s, 4), z = N(s, 5);
                if (id == Id.SetGameObjectPosition)
                {
                    Lua.SetGameObjectPosition(go, x, y, z);
                }
                else if (id == Id.SetGameObjectLocalPosition)
                {
                    Lua.SetGameObjectLocalPosition(go, x, y, z);
                }
                else
                {
                    Lua.SetGameObjectScale(go, x, y, z);
                }
                return true;
            }
            case Id.SetGameObjectRotationY:
            {
                if (!Target<GameObject>(s, out var go) || !Numbers(s, 3, 3))
                {
                    return false;
                }
                Lua.SetGameObjectRotationY(go, N(s, 3));
                return true;
            }
            case Id.SetTransformLocalRotationX or Id.SetTransformLocalRotationY or Id.SetTransformLocalRotationZ:
            {
                if (!Target<Transform>(s, out var t) || !Numbers(s, 3, 3))
                {
                    return false;
                }
                float angle = N(s, 3);
                if (id == Id.SetTransformLocalRotationX)
                {
                    Lua.SetTransformLocalRotationX(t, angle);
                }
                else if (id == Id.SetTransformLocalRotationY)
                {
                    Lua.SetTransformLocalRotationY(t, angle);
                }
                else
                {
                    Lua.SetTransformLocalRotationZ(t, angle);
                }
                return true;
            }
            case Id.SetLineRendererWidth:
            {
                if (!Target<GameObject>(s, out var go) || !Numbers(s, 3, 4))
                {
                    return false;
                }
                Lua.SetLineRendererWidth(go, N(s, 3), N(s, 4));
                return true;
            }
            case Id.SetLineRendererXYZ:
            {
                if (!Target<GameObject>(s, out var go) || !Numbers(s, 3, 5) || !s.IsInteger(6))
                {
                    return false;
                }
                // An index outside the line raises: the binding's function reports it.
                Lua.SetLineRendererXYZ(go, N(s, 3), N(s, 4), N(s, 5), (int)s.ToInteger(6));
                return true;
            }
            default:
            {
                if (!Target<Transform>(s, out var t) || !Numbers(s, 3, 5))
                {
                    return false;
                }
                float x = N(s, 3), y = N(s, 4), z = N(s, 5);
                switch (id)
                {
                    case Id.SetTransformPosition:
                        Lua.SetTransformPosition(t, x, y, z);
                        return true;
                    case Id.SetTransformLocalPosition:
                        Lua.SetTransformLocalPosition(t, x, y, z);
                        return true;
                    case Id.SetTransformScale:
                        Lua.SetTransformScale(t, x, y, z);
                        return true;
                    case Id.SetTransformLocalEulerAngles:
                        Lua.SetTransformLocalEulerAngles(t, x, y, z);
                        return true;
                    case Id.SetTransformEulerAngles:
                        Lua.SetTransformEulerAngles(t, x, y, z);
                        return true;
                    case Id.SetTransformLookAt:
                        Lua.SetTransformLookAt(t, x, y, z);
                        return true;
                    default:
                        return false;
                }
            }
        }
    }

    private static float N(KeraLua.Lua s, int index) => (float)s.ToNumber(index);

    private static bool Numbers(KeraLua.Lua s, int from, int to)
    {
        for (int i = from; i <= to; i++)
        {
            if (s.Type(i) != LuaType.Number)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Argument 2 as <typeparamref name="T"/>: nil gives null (the setter then does nothing); another type is a mismatch.</summary>
    private static bool Target<T>(KeraLua.Lua s, out T? target) where T : class
    {
        target = null;
        var type = s.Type(2);
        if (type == LuaType.Nil)
        {
            return true;
        }
        if (type != LuaType.UserData)
        {
            return false;
        }
        target = netObject?.Invoke(s, 2) as T;
        return target != null;
    }

    private static Func<KeraLua.Lua, int, object?>? ObjectLookup(NLua.Lua interpreter)
    {
        const BindingFlags Any = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;
        var translator = typeof(NLua.Lua).GetField("_translator", Any)?.GetValue(interpreter);
        var method = translator?.GetType().GetMethod("GetNetObject", Any, [typeof(KeraLua.Lua), typeof(int)]);
        if (translator == null || method == null || method.ReturnType != typeof(object))
        {
            return null;
        }
        return method.CreateDelegate<Func<KeraLua.Lua, int, object?>>(translator);
    }
}
