#if DEBUG
namespace Host.Script.Tests;

// Debug builds refuse calls into Lua from a thread other than the main one.
public sealed class LuaMainThreadTests : LuaTestBase
{
    [Fact]
    public void A_call_into_lua_from_a_worker_is_refused_and_the_state_goes_on()
    {
        StartAndInitiate();
        Eval("function Bump() bumps = (bumps or 0) + 1 return bumps end");
        var state = Manager.GetMainState();
        using var bump = state.GetGlobalFunction("Bump");
        var top = state.StackTop;
        Exception? caught = null;
        var worker = new Thread(() =>
        {
            try
            {
                state.Call(bump);
            }
            catch (Exception e)
            {
                caught = e;
            }
        });
        worker.Start();
        worker.Join();

        Assert.IsType<InvalidOperationException>(caught);
        Assert.Equal(top, state.StackTop);
        Assert.Equal(1L, Eval("return Bump()"));
    }
}
#endif
