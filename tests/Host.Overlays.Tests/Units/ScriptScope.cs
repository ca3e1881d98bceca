/*
 * Serves test scripts from memory by acting as LuaManager's bundle source, and restarts the shared
 * Lua state around them. Only one scope can be in use at a time, since the manager is a singleton.
 */
using System.Text;
using Engine;
using Host.Script;

namespace Host.Overlays.Tests.Units;

/// <summary>A started Lua state holding the given scripts (key → source) for one test; torn down on dispose.</summary>
internal sealed class ScriptScope : IDisposable, ILuaBundleSource
{
    private const string Bundle = "lua_units_test";
    private readonly Dictionary<string, byte[]> files = new(StringComparer.Ordinal);

    public ScriptScope(params (string Key, string Source)[] scripts)
    {
        foreach (var (key, source) in scripts)
        {
            files["assets/hotres/lua2/" + key + ".bytes"] = Encoding.UTF8.GetBytes(source);
        }
        var manager = LuaManager.Instance;
        manager.DestroyLuaState();
        // The source has to be in place before the bundle is loaded, because the manager reads the
        // scripts through it.
        manager.BundleSource = this;
        manager.LoadLuaBundle(Bundle);
        manager.StartInit();
        // Loading completes during a tick, so CanLoad is checked only after one.
        EngineLoop.Tick(0.016f);
        Assert.True(manager.CanLoad);
        manager.Initiate();
    }

    public IReadOnlyList<string>? LoadBundleByName(string bundleName) =>
        string.Equals(bundleName, Bundle, StringComparison.Ordinal) ? files.Keys.ToArray() : null;

    public byte[]? LoadTextBytes(string bundleName, string assetName) => files.GetValueOrDefault(assetName);

    public void UnloadBundleByName(string bundleName)
    {
    }

    public void Dispose()
    {
        LuaManager.Instance.DestroyLuaState();
        LuaManager.Instance.BundleSource = null;
    }
}
