/*
 * Runs a real Lua state behind the pump and checks what crosses between them. Bytes echoed by the
 * server must reach the Lua function Receive unchanged, and connection states must arrive as
 * integers. The Lua functions store what they get in global tables, which Count and Item read
 * through the Lua stack.
 */
using DevServer.Game;
using Host.Script;

namespace Host.Net.Tests;

[Collection(EngineLoopCollection.Name)]
public class LuaNetworkScriptTests
{
    [Fact]
    public void BytesReachLuaAsAnExactStringAndStatesAsIntegers()
    {
        using var server = new GameServer();
        using var rig = new PumpRig();
        var manager = LuaManager.Instance;
        manager.StartInit();
        rig.Tick();
        try
        {
            var raw = manager.GetMainState().Raw;
            // DoString returns true on an error, hence the check for false.
            Assert.False(raw.DoString("""
                got = {}
                states = {}
                function Receive(s) got[#got + 1] = s end
                function OnConnStateChanged(n) states[#states + 1] = math.type(n) .. ":" .. n end
                """));
            rig.Pump.Script = new LuaNetworkScript(manager);
            // Zero bytes and invalid UTF-8 (0xFF, or 0xC3 followed by 0x28) would expose a cut or
            // a text conversion on the way.
            byte[] payload = [0, 1, 0xFF, 0x80, 0, (byte)'a', 0xC3, 0x28];
            rig.Pump.SetServerURL(server.Address);
            rig.Send(payload);
            var deadline = DateTime.UtcNow + PumpRig.Wait;
            while (Count(raw, "got") < 1 || Count(raw, "states") < 2)
            {
                Assert.True(DateTime.UtcNow < deadline, "nothing reached the script");
                rig.TickSettled(0.05f);
            }
            Assert.Equal(payload, Item(raw, "got", 1));
            Assert.Equal("integer:1"u8.ToArray(), Item(raw, "states", 1));
            Assert.Equal("integer:2"u8.ToArray(), Item(raw, "states", 2));
        }
        finally
        {
            manager.DestroyLuaState();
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
        // Removes both the element and the table, leaving the stack as it was.
        raw.Pop(2);
        return bytes;
    }
}
