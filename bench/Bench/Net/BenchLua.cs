using System.Text;
using Engine;
using Host.Script;

namespace Bench.Net;

/// <summary>Starts the game's Lua state with one script of ours, as the start-up does (the loop must be reset first).</summary>
internal static class BenchLua
{
    private const string Bundle = "lua_bench";

    /// <summary>Starts a fresh main state that can fetch the script at <paramref name="path"/> (a bundle asset path).</summary>
    public static LuaManager Start(string path, string text)
    {
        var manager = LuaManager.Instance;
        manager.DestroyLuaState();
        manager.BundleSource = new OneScript(path, text);
        manager.LoadLuaBundle(Bundle);
        manager.StartInit();
        EngineLoop.Tick(0.02f);
        manager.Initiate();
        return manager;
    }

    private sealed class OneScript(string path, string text) : ILuaBundleSource
    {
        public IReadOnlyList<string>? LoadBundleByName(string bundleName) => bundleName == Bundle ? [path] : null;

        public byte[]? LoadTextBytes(string bundleName, string assetName) => assetName == path ? Encoding.UTF8.GetBytes(text) : null;

        public void UnloadBundleByName(string bundleName)
        {
        }
    }
}
