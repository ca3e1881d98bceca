using System.Text;
using Engine;
using Host.Boot.Bridge;
using Host.Script;

namespace Host.Services.Tests;

/// <summary>
/// A started Lua state with the services bound and the desktop bridge installed, for flows that go
/// from a script through the bridge stand-in and back. Scripts keep what they hear in the global
/// "log" ("a;b;"). Dispose resets the engine.
/// </summary>
public class LuaFlow : IDisposable
{
    private sealed class Scripts(IReadOnlyDictionary<string, string> files) : ILuaBundleSource
    {
        public IReadOnlyList<string>? LoadBundleByName(string bundleName) =>
            bundleName == "lua_ui" ? [.. files.Keys] : null;

        public byte[]? LoadTextBytes(string bundleName, string assetName) =>
            files.TryGetValue(assetName, out var text) ? Encoding.UTF8.GetBytes(text) : null;

        public void UnloadBundleByName(string bundleName)
        {
        }
    }

    /// <param name="files">Script asset paths ("assets/hotres/lua2/...") and their text.</param>
    public LuaFlow(IReadOnlyDictionary<string, string>? files = null)
    {
        EngineLoop.Reset();
        ServicesSetup.Install();
        DesktopBridge.Install();
        var m = LuaManager.Instance;
        m.DestroyLuaState();
        m.BundleSource = new Scripts(files ?? new Dictionary<string, string>());
        m.LoadLuaBundle("lua_ui");
        m.StartInit();
        EngineLoop.Tick(0.02f);
        m.Initiate();
        Run("function add(s) log = (log or '') .. tostring(s) .. ';' end");
    }

    public virtual void Dispose()
    {
        LuaManager.Instance.DestroyLuaState();
        LuaManager.Instance.BundleSource = null;
        EngineLoop.Reset();
        GC.SuppressFinalize(this);
    }

    /// <summary>Runs a chunk of script; a script error fails the test.</summary>
    public static void Run(string code) => ScriptState.Eval(code);

    /// <summary>What the scripts logged so far, then forgets it.</summary>
    public static string Log()
    {
        using var fn = LuaManager.Instance.DoFunction(Encoding.UTF8.GetBytes("return function() local l = log or ''; log = nil; return l end"), "read");
        return (string)LuaManager.Instance.GetMainState().CallMethod(fn!, LuaHandle.Empty, null, null, null, null, out _)!;
    }

    public static void Frames(int n = 1)
    {
        for (var i = 0; i < n; i++)
        {
            EngineLoop.Tick(0.02f);
        }
    }
}
