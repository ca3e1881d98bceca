using Host.Content.Bundles;
using Host.Script;

namespace Host.Content.Res;

/// <summary>
/// The game's Lua manager as the resource manager sees it; script bundles are read through the
/// bundle manager. The Lua state is only touched when a member is used. Main thread only.
/// </summary>
public sealed class LuaScriptHost : IScriptHost
{
    /// <inheritdoc/>
    public bool CanLoad => Lua.CanLoad;

    private static LuaManager Lua
    {
        get
        {
            var lua = LuaManager.Instance;
            lua.BundleSource ??= LuaBundleSource.Instance;
            return lua;
        }
    }

    /// <inheritdoc/>
    public void Initiate() => Lua.Initiate();

    /// <inheritdoc/>
    public void LoadLuaBundle(string bundle) => Lua.LoadLuaBundle(bundle);

    /// <inheritdoc/>
    public void LuaGC() => Lua.LuaGC();
}
