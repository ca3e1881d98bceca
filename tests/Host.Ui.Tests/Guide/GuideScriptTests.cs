/*
 * Checks that Lua code can start a guide through GuideManagerWrapper and that its callback
 * receives the result code. The constructor builds a fresh Lua state in order: destroy, start, one
 * tick, initiate. Both callbacks append to one Lua global, so the final string shows order and
 * count together.
 */
using Engine;
using Host.Script;

namespace Host.Ui.Tests.Guide;

/// <summary>The scripts start guides through the wrapper and hear back through a Lua function.</summary>
public class GuideScriptTests : IDisposable
{
    private readonly UiFixture f = new();

    public GuideScriptTests()
    {
        UiSetup.Install();
        var m = LuaManager.Instance;
        m.DestroyLuaState();
        m.StartInit();
        EngineLoop.Tick(0.02f);
        m.Initiate();
    }

    public void Dispose()
    {
        LuaManager.Instance.DestroyLuaState();
        f.Dispose();
    }

    private static object? Run(string code) => ScriptState.Eval(code, "guide");

    [Fact]
    public void A_script_callback_hears_finish_and_time_out()
    {
        Run("""GuideManagerWrapper.Instance():ActiveGuide("a", "[]", function(code) heard = (heard or '') .. code .. ';' end, -1)""");
        Run("""GuideManagerWrapper.Instance():ActiveGuide("b", '[{"type":0,"path":"Nowhere/X"}]', function(code) heard = (heard or '') .. code .. ';' end, 0)""");
        // The empty guide reports 1 without waiting; the missing target needs part of these 0.16 s
        // to report 2.
        for (var i = 0; i < 8; i++)
        {
            EngineLoop.Tick(0.02f);
        }
        Assert.Equal("1;2;", Run("return heard"));
    }
}
