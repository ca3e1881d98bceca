using Engine;
using KeraLua;

namespace Host.Script;

/// <summary>
/// Small services the scripts call where the binding alone is not enough or too slow; every public
/// static method is bound under its own name in the global table <c>Lua</c>. Members that take a
/// scene object or component do nothing (or return null) for null; errors of the engine or the
/// phone bridge pass to the script as Lua errors. Main thread only. The library is split by area
/// (this file: binding scripts to objects; <c>Lua.Objects</c>, <c>Lua.Ui</c>, <c>Lua.Transforms</c>,
/// <c>Lua.Files</c>, <c>Lua.Device</c>); it does not grow with new subsystems, which bind their own
/// classes through <see cref="LuaBindings.Register"/>.
/// </summary>
public static partial class Lua
{
    /// <summary>Image shown when a script names an image no atlas holds.</summary>
    public const string FallbackSprite = "back_bk";

    /// <summary>The phone-side device class.</summary>
    public const string DeviceClass = "com.pellorin.device.DeviceUtils";

    /// <summary>Scale components below this magnitude do not divide a collider size.</summary>
    public const float MinScale = 0.00001f;

    /// <summary>The object's script table (its <see cref="LuaBehaviour"/>'s); null without one.</summary>
    public static NLua.LuaTable? GetLua(GameObject? go) =>
        EngineObject.IsAlive(go) ? ScriptTable(go!.GetComponent<LuaBehaviour>()?.LuaTable) : null;

    /// <summary>
    /// Adds a new <see cref="LuaBehaviour"/> bound to the script <paramref name="key"/> and returns
    /// the table; its "Awake" runs once (now, or for an inactive object when it first becomes
    /// active); null for a null object.
    /// </summary>
    public static NLua.LuaTable? AttachLua(string key, GameObject? go)
    {
        if (!EngineObject.IsAlive(go))
        {
            return null;
        }
        var behaviour = go!.AddComponent<LuaBehaviour>();
        if (!go.ActiveInHierarchy)
        {
            // Not awake yet: it binds the key now and calls "Awake" itself when first active;
            // rebinding here as well would call it a second time then.
            behaviour.lua = key;
            return ScriptTable(behaviour.LuaTable);
        }
        // Awake bound the default table without events; the change replaces it.
        behaviour.ChangeLuaScript(key);
        return ScriptTable(behaviour.LuaTable);
    }

    /// <summary>Rebinds the object's <see cref="LuaBehaviour"/> to the script <paramref name="key"/>; null without one.</summary>
    public static NLua.LuaTable? SetLua(string key, GameObject? go)
    {
        var behaviour = EngineObject.IsAlive(go) ? go!.GetComponent<LuaBehaviour>() : null;
        if (behaviour == null)
        {
            return null;
        }
        behaviour.ChangeLuaScript(key);
        return ScriptTable(behaviour.LuaTable);
    }

    /// <summary>
    /// True for null; for a script table, when its "gameObject" is missing, not a scene object or
    /// destroyed; for an engine object, when it is destroyed; true for any other value.
    /// </summary>
    public static bool IsNull(object? value)
    {
        switch (value)
        {
            case null:
                return true;
            case NLua.LuaTable table:
                using (table)
                {
                    // Read raw: the binding's table indexer runs metamethods unprotected, and an
                    // error in one unwound through the host's frames and ended the process.
                    return LuaManager.Instance.GetMainState().RawObjectField(table, "gameObject") is not GameObject go || !EngineObject.IsAlive(go);
                }
            case EngineObject obj:
                return !EngineObject.IsAlive(obj);
            default:
                return true;
        }
    }

    /// <summary>Keeps the object's tree across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj) => EngineObject.DontDestroyOnLoad(obj);

    private static NLua.LuaTable? ScriptTable(MyLuaTable? table)
    {
        // NLua hands its own table type to scripts as the table itself; it gets a reference of its own.
        var handle = table?.Table;
        var owner = handle?.Owner;
        if (handle == null || owner == null || owner.IsDisposed)
        {
            return null;
        }
        var raw = owner.Raw;
        raw.RawGetInteger(LuaRegistry.Index, handle.Reference);
        return new NLua.LuaTable(raw.Ref(LuaRegistry.Index), owner.Interpreter);
    }
}
