using Engine;

namespace Host.Script;

/// <summary>
/// Base of every component with a Lua twin: names the script, creates and binds its table, forwards
/// the engine's events to the table's same-named functions (table first) and offers calls by name.
/// Main thread only. A missing script or a script error never stops the component or the frame.
/// </summary>
public class LuaBehaviourBase : Behaviour
{
    /// <summary>Bound in place of an empty script key; its table gets no events.</summary>
    public const string DEFAULT_LUA_VALUE = "Utils/LuaData";

    /// <summary>The script key, set in the scene.</summary>
    public string lua = string.Empty;

    /// <summary>The bound table, absent until first needed.</summary>
    [NonSerialized]
    protected MyLuaTable? luaTable;

    /// <summary>Cached "Update" of the table (empty when absent); subclasses may call it with arguments of their own.</summary>
    [NonSerialized]
    protected LuaHandle updateFn = LuaHandle.Empty;

    /// <summary>Cached "LateUpdate" of the table (empty when absent).</summary>
    [NonSerialized]
    protected LuaHandle lateUpdateFn = LuaHandle.Empty;

    /// <summary>False only while the default script stands in for an empty key.</summary>
    [NonSerialized]
    protected bool forwardEvents = true;

    /// <summary>Calls the table's function <paramref name="name"/> (table first) and returns its first result; null when not forwarding, unbound or absent.</summary>
    public object? CallMethod(string name, object? a1 = null, object? a2 = null, object? a3 = null, object? a4 = null) =>
        forwardEvents && luaTable != null ? luaTable.CallMethod(name, a1, a2, a3, a4) : null;

    /// <summary>The same with one argument, result dropped (for senders that name the event).</summary>
    public void Handle(string name, object? arg) => CallMethod(name, arg);

    /// <summary>Sets a field of the bound table.</summary>
    public void SetTableValue(string key, object? value) => luaTable?.SetValue(key, value);

    /// <summary>
    /// The bound table, creating and binding it on first use (fields "gameObject", "transform",
    /// "behaviour", then <see cref="OnTableCreated"/>); null when the script is missing or returned no table.
    /// </summary>
    public MyLuaTable? EnsureLuaTable()
    {
        if (luaTable != null)
        {
            return luaTable.HasTable ? luaTable : null;
        }
        if (string.IsNullOrEmpty(lua))
        {
            forwardEvents = false;
            lua = DEFAULT_LUA_VALUE;
        }
        var table = new MyLuaTable(lua);
        luaTable = table;
        if (!table.HasTable)
        {
            return null;
        }
        if (forwardEvents)
        {
            updateFn = table.GetFunction("Update") ?? LuaHandle.Empty;
            lateUpdateFn = table.GetFunction("LateUpdate") ?? LuaHandle.Empty;
        }
        table.SetValue("gameObject", GameObject);
        table.SetValue("transform", Transform);
        table.SetValue("behaviour", this);
        OnTableCreated(table);
        return table;
    }

    /// <summary>Unbinds and releases the table.</summary>
    public void ReleaseTable()
    {
        if (luaTable == null)
        {
            return;
        }
        luaTable.Dispose();
        luaTable = null;
        updateFn = LuaHandle.Empty;
        lateUpdateFn = LuaHandle.Empty;
    }

    /// <summary>Runs once the table is bound; subclasses write their fields into it.</summary>
    protected virtual void OnTableCreated(MyLuaTable table)
    {
    }

    protected override void Awake()
    {
        EnsureLuaTable();
        Forward("Awake");
    }

    protected override void Start() => Forward("Start");

    protected override void OnEnable() => Forward("OnEnable");

    protected override void OnDisable() => Forward("OnDisable");

    protected override void Update()
    {
        if (forwardEvents && !updateFn.IsEmpty)
        {
            luaTable?.Call(updateFn);
        }
    }

    protected override void LateUpdate()
    {
        if (forwardEvents && !lateUpdateFn.IsEmpty)
        {
            luaTable?.Call(lateUpdateFn);
        }
    }

    protected override void OnDestroy()
    {
        try
        {
            Forward("OnDestroy");
        }
        finally
        {
            ReleaseTable();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (forwardEvents && luaTable != null)
        {
            luaTable.Call(luaTable.GetFunction("OnApplicationPause"), paused);
        }
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (forwardEvents && luaTable != null)
        {
            luaTable.Call(luaTable.GetFunction("OnApplicationFocus"), focused);
        }
    }

    private void Forward(string name)
    {
        if (forwardEvents && luaTable != null)
        {
            luaTable.Call(luaTable.GetFunction(name));
        }
    }
}
