/*
 * Proves that a script which never returns is cut off by the call limit and that the Lua state
 * stays usable afterwards. The constructor writes a limit of 0.1 seconds into settings kept in a
 * temporary folder, then starts the state, which takes the limit from there. Tests run endless
 * code by name or from a behaviour's Update and look for the error in the log.
 */
using Engine;
using Engine.Platform;
using Host.Script;

namespace Host.Script.Tests;

/// <summary>A script call that never ends is stopped with a Lua error after the configured limit.</summary>
public sealed class WatchdogTests : LuaTestBase
{
    private readonly string storage = Path.Combine(Path.GetTempPath(), "gh-wd-" + Guid.NewGuid().ToString("N"));

    public WatchdogTests()
    {
        // The order matters: the folder must exist and be the storage folder before the settings
        // are reopened, and the limit must be written before the state starts.
        Directory.CreateDirectory(storage);
        Application.SetStorageFolder(storage);
        Settings.Reopen();
        // Short, so the test is quick; the limit comes from the settings as in the game.
        Settings.SetFloat(ScriptSettings.CallLimitKey, 0.1f);
        // The frame counter is raised before the endless loop, so it survives the abort and tells
        // how often Update was entered.
        bundles.Add("lua_test", "assets/lua2/test/spin.bytes", "return { Update = function(self) frames = (frames or 0) + 1 while true do end end }");
        StartAndInitiate("lua_test");
    }

    public override void Dispose()
    {
        base.Dispose();
        Settings.Reopen();
        Application.SetStorageFolder(null);
        // Deleted last, once the engine no longer has this folder as its storage.
        Directory.Delete(storage, true);
    }

    /// <summary>
    /// The cases differ in how they could outlive a single error. Some catch it with pcall or a
    /// coroutine and loop again, some spin inside an error handler, a __close handler or an __index
    /// function, and the tail call recurses without ever overflowing the stack.
    /// </summary>
    [Theory]
    [InlineData("while true do end")]
    [InlineData("while true do pcall(function() while true do end end) end")]
    [InlineData("while true do xpcall(function() while true do end end, function(e) while true do end end) end")]
    [InlineData("local function f() return f() end f()")]
    [InlineData("coroutine.wrap(function() while true do end end)()")]
    [InlineData("while true do coroutine.resume(coroutine.create(function() while true do end end)) end")]
    [InlineData("while true do pcall(coroutine.wrap(function() while true do pcall(error) end end)) end")]
    [InlineData("local c <close> = setmetatable({}, { __close = function() while true do end end }) while true do end")]
    [InlineData("coroutine.wrap(function() local c <close> = setmetatable({}, { __close = function() while true do end end }) while true do end end)()")]
    [InlineData("local co = coroutine.create(function() local c <close> = setmetatable({}, { __close = function() while true do end end }) while true do end end) coroutine.resume(co) coroutine.close(co) while true do end")]
    [InlineData("local t = setmetatable({}, { __index = function(t, k) while true do end end }) return t.x")]
    public void ARunawayCallIsStoppedWithATracebackAndTheStateGoesOn(string body)
    {
        Eval("function Runaway() " + body + " end function Counted(n) local s = 0 for i = 1, n do s = s + i end return s end");

        // The error goes to the log instead of being thrown, so the test continues and looks for
        // exactly one entry.
        Manager.CallMyFuntion("Runaway");

        var error = Assert.Single(log.Errors, e => e.StartsWith("Lua error in Runaway", StringComparison.Ordinal));
        Assert.Contains(LuaSandbox.TooLongMessage, error);
        Assert.Contains("stack traceback", error);
        // The next call starts with a fresh allowance and runs to its end (short, so a busy
        // machine does not stretch it past the limit).
        Assert.Equal(50005000L, Eval("return Counted(10000)"));
        // A second runaway must be stopped like the first, so the limit still works after an abort
        // and a normal call.
        Manager.CallMyFuntion("Runaway");
        Assert.Equal(2, log.Errors.Count(e => e.StartsWith("Lua error in Runaway", StringComparison.Ordinal)));
    }

    [Fact]
    public void ScriptsGetNoFinalizersBecauseLuaRunsThemUnwatched()
    {
        // setmetatable refuses a table with __gc by raising an error. The next two checks make
        // sure that ordinary metatables and xpcall handlers still behave; level 0 keeps the
        // position out of the message, so it can be compared exactly.
        Assert.Equal(true, Eval("return not pcall(setmetatable, {}, { __gc = function() while true do end end })"));
        Assert.Equal(true, Eval("local mt = { __index = { x = 1 } } return setmetatable({}, mt).x == 1"));
        Assert.Equal("handled: boom", Eval("return select(2, xpcall(function() error('boom', 0) end, function(e) return 'handled: ' .. e end))"));
    }

    [Fact]
    public void AnEndlessUpdateCostsOneErrorPerFrameAndTheLoopGoesOn()
    {
        var go = new GameObject("spinner");
        // Kept inactive until the script key is set, so the behaviour wakes with its script known.
        go.SetActive(false);
        go.AddComponent<LuaBehaviour>().lua = "test/spin";
        go.SetActive(true);

        EngineLoop.Tick(0.02f);
        EngineLoop.Tick(0.02f);

        // Two frames and two errors: the abort in the first tick did not keep Update from running
        // in the second.
        Assert.Equal(2L, Eval("return frames"));
        Assert.Equal(2, log.Count(LuaSandbox.TooLongMessage));
    }

    [Fact]
    public void TheLimitComesFromTheSettingsAndFallsBackToTheDefault()
    {
        // Compared to three decimals, because 0.1f is not exactly 0.1 once widened to double.
        Assert.Equal(0.1, Manager.GetMainState().CallLimit.TotalSeconds, 3);
        // A negative value is treated like a missing key, and both give the default. CallLimit
        // reads the settings anew on each call, so no restart is needed to see the change here.
        Settings.SetFloat(ScriptSettings.CallLimitKey, -1f);
        Assert.Equal(ScriptSettings.DefaultCallLimit, ScriptSettings.CallLimit());
        Settings.DeleteKey(ScriptSettings.CallLimitKey);
        Assert.Equal(ScriptSettings.DefaultCallLimit, ScriptSettings.CallLimit());
    }
}
