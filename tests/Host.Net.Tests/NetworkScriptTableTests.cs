/*
 * Checks the network path with a Lua module loaded from a bundle. OneScript serves the module,
 * LuaManager loads it, and a LuaNetworkScript component beside the pump calls it. The module sends
 * a message in Awake, the server echoes it, and the callbacks record what they get in global
 * tables. Order matters: the Lua state and the tables come first, then the pump with its address,
 * and the script component last, because Awake already sends.
 */
using System.Text;
using DevServer.Game;
using Engine;
using Host.Boot.Launch;
using Host.Script;

namespace Host.Net.Tests;

[Collection(EngineLoopCollection.Name)]
public class NetworkScriptTableTests
{
    /// <summary>
    /// The raw C# string leaves the escapes to Lua, where \255 and \128 are decimal: the message is
    /// 0, 1, 0xFF, 0x80, x, 0.
    /// </summary>
    private const string NetworkManager = """
        local M = {}
        function M.Awake(self) self.network:Send("\0\1\255\128x\0") end
        function M.Receive(self, s) got[#got + 1] = s; withSelf = self.network ~= nil end
        function M.OnConnStateChanged(self, n) states[#states + 1] = math.type(n) .. ":" .. n end
        return M
        """;

    [Fact]
    public void TheNetworkScriptSendsAndGetsExactBytesAndIntegerStates()
    {
        using var server = new GameServer();
        EngineLoop.Reset(manualRealtime: true);
        var manager = LuaManager.Instance;
        // The manager is shared, so a Lua state left over from earlier is dropped before the new
        // bundle source is set.
        manager.DestroyLuaState();
        manager.BundleSource = new OneScript("assets/lua2/network/networkmanager.bytes", NetworkManager);
        GameObject? network = null;
        try
        {
            manager.LoadLuaBundle(OneScript.Bundle);
            manager.StartInit();
            EngineLoop.Tick(0.02f);
            manager.Initiate();
            var raw = manager.GetMainState().Raw;
            // The callbacks index these tables, so they must exist before the first state or
            // message arrives.
            Assert.False(raw.DoString("got = {} states = {}"));

            // As the start-up wiring does it: the pump, its address, then the network script.
            network = new GameObject("Network");
            var pump = network.AddComponent<NetworkProcessor>();
            pump.SetServerURL(server.Address);
            pump.Script = network.AddComponent<LuaNetworkScript>();
            var deadline = DateTime.UtcNow + PumpRig.Wait;
            while (Count(raw, "got") < 1 || Count(raw, "states") < 2)
            {
                Assert.True(DateTime.UtcNow < deadline, "nothing reached the script");
                // A connect in progress is waited out in real time, because ticks would run the
                // pump's connect timer ahead of it. With no client the condition holds at once.
                SpinWait.SpinUntil(() => pump.CurrentClient?.State != ConnectState.connecting, PumpRig.Wait);
                EngineLoop.Tick(0.05f);
            }
            Assert.True(server.TryTakeReceived(PumpRig.Wait, out var atServer));
            byte[] sent = [0, 1, 0xFF, 0x80, (byte)'x', 0];
            Assert.Equal(sent, atServer);
            Assert.Equal(sent, Item(raw, "got", 1));
            Assert.Equal("integer:1"u8.ToArray(), Item(raw, "states", 1));
            Assert.Equal("integer:2"u8.ToArray(), Item(raw, "states", 2));
            // Set by Receive, this shows that the module got its own table as self, with network
            // filled in.
            raw.GetGlobal("withSelf");
            Assert.True(raw.ToBoolean(-1));
            raw.Pop(1);
        }
        finally
        {
            EngineObject.DestroyImmediate(network);
            manager.DestroyLuaState();
            manager.BundleSource = null;
            EngineLoop.Reset(manualRealtime: true);
        }
    }

    private static long Count(KeraLua.Lua raw, string table)
    {
        raw.GetGlobal(table);
        var n = raw.RawLen(-1);
        raw.Pop(1);
        return n;
    }

    private static byte[] Item(KeraLua.Lua raw, string table, int index)
    {
        raw.GetGlobal(table);
        raw.RawGetInteger(-1, index);
        var bytes = raw.ToBuffer(-1);
        // Pops the element and its table together, so repeated calls do not grow the stack.
        raw.Pop(2);
        return bytes;
    }

    /// <summary>A script bundle holding one script.</summary>
    private sealed class OneScript(string path, string text) : ILuaBundleSource
    {
        public const string Bundle = "lua_network";

        /// <summary>
        /// The bundle lists just the one path; another bundle name gives null.
        /// </summary>
        public IReadOnlyList<string>? LoadBundleByName(string bundleName) => bundleName == Bundle ? [path] : null;

        public byte[]? LoadTextBytes(string bundleName, string assetName) => assetName == path ? Encoding.UTF8.GetBytes(text) : null;

        public void UnloadBundleByName(string bundleName)
        {
        }
    }
}
