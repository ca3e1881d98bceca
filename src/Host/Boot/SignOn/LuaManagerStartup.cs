/*
 * Forwards each start-up call to LuaManager.Instance, read anew per call, so the class holds no
 * state and separate instances drive the same manager.
 */
using Host.Script;

namespace Host.Boot.SignOn;

/// <summary>The boot object's view of the process-wide Lua manager.</summary>
public sealed class LuaManagerStartup : ILuaStartup
{
    public void StartInit() => LuaManager.Instance.StartInit();

    public void ClearGlobalValues() => LuaManager.Instance.ClearGlobalValues();

    public void AddGlobalValue(string name, string value) => LuaManager.Instance.AddGlobalValue(name, value);

    public void DestroyLuaState() => LuaManager.Instance.DestroyLuaState();
}
