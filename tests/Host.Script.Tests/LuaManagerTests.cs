/*
 * Checks the life cycle of LuaManager: start, initiate, load script bundles, call functions,
 * destroy and start again. StartInit only begins the work, a Tick completes it, and Initiate then
 * pushes the globals and loads the queued bundles; StartAndInitiate gets a test through these
 * steps. The fake bundle source records loads and unloads, and the log collects messages, so tests
 * can check failures that the manager reports without throwing.
 */
using System.Text;
using Engine;
using Host.Script;

namespace Host.Script.Tests;

public class LuaManagerTests : LuaTestBase
{
    /// <summary>
    /// The third path holds the folder name twice and is cut at the first, leaving a/lua2/b. The
    /// second loses only its last extension, and a name without a dot is kept whole.
    /// </summary>
    [Theory]
    [InlineData("assets/x/lua2/game/main.bytes", "game/main")]
    [InlineData("assets/lua2/utils/luadata.lua.bytes", "utils/luadata.lua")]
    [InlineData("assets/lua2/a/lua2/b.bytes", "a/lua2/b")]
    [InlineData("assets/lua2/noext", "noext")]
    public void ScriptKeyTakesThePathAfterTheFirstScriptFolderUpToTheLastDot(string path, string key) =>
        Assert.Equal(key, LuaManager.ScriptKey(path));

    [Fact]
    public void DottedRequireFindsTheKeyIgnoringCase()
    {
        bundles.Add("lua_game", "assets/x/lua2/game/main.bytes", "return { answer = 42 }")
               .Add("lua_game", "assets/x/lua2/utils/luadata.bytes", "return { name = 'data' }");
        StartAndInitiate("lua_game");

        // Dots in the required name stand for slashes and case is ignored, so Game.Main finds the
        // key game/main.
        Assert.Equal(42L, Eval("return require('Game.Main').answer"));
        Assert.Equal("data", Eval("return require('Utils.LuaData').name"));
        Assert.Equal(new[] { "lua_game" }, bundles.Unloaded);
    }

    [Fact]
    public void MissingRequireRaisesInLuaAndLogsTheKey()
    {
        StartAndInitiate();
        // The pcall keeps the error inside Lua, so the message can be checked apart from the log
        // entry. Both show the name with slashes and in the caller's case.
        var message = Eval("local ok, err = pcall(require, 'No.Such') return tostring(ok) .. ' ' .. err") as string;

        Assert.StartsWith("false ", message);
        Assert.Contains("no script 'No/Such'", message);
        Assert.Contains("No lua in bundle: No/Such", log.Errors);
    }

    [Fact]
    public void GlobalsArePushedInInsertionOrderBeforeQueuedBundlesLoad()
    {
        Manager.AddGlobalValue("Zeta", "1");
        Manager.AddGlobalValue("Alpha", "héllo ✓");
        Manager.AddGlobalValue("IsFlag", "IsFlag");
        bundles.Add("lua_a", "assets/lua2/a.bytes", "return {}");
        object? seenAtLoad = null;
        // Runs in the middle of loading the bundle, so it sees which globals exist at that moment.
        // Pushing them after the bundles would give "nil|nil".
        bundles.OnLoad = _ => seenAtLoad = Eval("return tostring(Zeta) .. '|' .. tostring(Alpha)");

        // Nothing is started yet, so this only queues the bundle until Initiate.
        Manager.LoadLuaBundle("lua_a");
        Manager.StartInit();
        EngineLoop.Tick(0.02f);
        // Lua calls __newindex only for keys not yet in the table, so each new global is noted in
        // order, and rawset then stores it without calling the hook again. The hook must go in
        // after Tick, when the state exists, and before Initiate, which pushes the globals.
        Eval("order = {} setmetatable(_G, { __newindex = function(t, k, v) order[#order + 1] = k rawset(t, k, v) end })");
        Manager.Initiate();

        Assert.Equal("Zeta,Alpha,IsFlag", Eval("return table.concat(order, ',')"));
        Assert.Equal("1|héllo ✓", seenAtLoad);
        // UTF-8 text arrives as its bytes: 5 letters, é is 2 bytes, ✓ is 3.
        Assert.Equal(10L, Eval("return #Alpha"));
        Assert.Equal("string", Eval("return type(Zeta)"));
    }

    [Fact]
    public void AddingAGlobalTwiceRaisesUntilCleared()
    {
        Manager.AddGlobalValue("UserId", "1");
        // A second value for a name is refused even before a state exists. Clearing the list frees
        // the name.
        Assert.Throws<ArgumentException>(() => Manager.AddGlobalValue("UserId", "2"));
        Manager.ClearGlobalValues();
        Manager.AddGlobalValue("UserId", "2");
    }

    [Fact]
    public void BundleAfterInitiateLoadsAtOnceAndTheLastAssetWithAKeyWins()
    {
        StartAndInitiate();
        // Folder and extension differ, but both assets give the key game/conf, so the later one
        // replaces the earlier and v is 2.
        bundles.Add("lua_late", "assets/lua2/game/conf.bytes", "return { v = 1 }")
               .Add("lua_late", "assets/other/lua2/game/conf.txt", "return { v = 2 }");

        Manager.LoadLuaBundle("lua_late");

        Assert.Equal(new[] { "lua_late" }, bundles.Loaded);
        Assert.Equal(2L, Eval("return require('game.conf').v"));
    }

    [Fact]
    public void BundleThatCannotLoadIsLoggedAndOthersStillLoad()
    {
        bundles.Add("lua_ok", "assets/lua2/ok.bytes", "return { ok = true }");
        // The missing bundle comes first, so the test would fail if its error stopped the queue.
        StartAndInitiate("lua_missing", "lua_ok");

        Assert.Contains("No lua bundle for lua_missing", log.Errors);
        Assert.Equal(true, Eval("return require('ok').ok"));
    }

    [Fact]
    public void StartInitTwiceWhileStartingStartsOnce()
    {
        Manager.StartInit();
        Assert.Equal(LuaManager.State.InitLuaState, Manager.CurrentState);
        Assert.False(Manager.CanLoad);
        // One repeat comes while the start is under way and another after it has finished. Neither
        // may log a second start or finish.
        Manager.StartInit();
        EngineLoop.Tick(0.02f);
        Manager.StartInit();

        Assert.Equal(LuaManager.State.FinishLuaState, Manager.CurrentState);
        Assert.True(Manager.Inited);
        Assert.Equal(1, log.Count("Start init LuaState"));
        Assert.Equal(1, log.Count("Finish init LuaState"));
    }

    [Fact]
    public void CompletionOfAStateDestroyedWhileStartingIsIgnored()
    {
        Manager.StartInit();
        // Destroys the state between StartInit and the Tick that would complete it. The late
        // completion must not bring the manager back to a finished state.
        Manager.DestroyLuaState();
        EngineLoop.Tick(0.02f);

        Assert.Equal(LuaManager.State.Unknown, Manager.CurrentState);
        Assert.False(Manager.Inited);
    }

    [Fact]
    public void DestroyThenStartAgainGivesAFreshStateAndQueuesBundlesAgain()
    {
        Manager.AddGlobalValue("Role", "admin");
        bundles.Add("lua_game", "assets/lua2/game/main.bytes", "return { n = 1 }");
        StartAndInitiate("lua_game");
        Eval("leftover = 5");

        Manager.DestroyLuaState();

        Assert.False(Manager.CanLoad);
        Assert.False(Manager.Inited);
        // Destroying the state also forgets the loaded scripts, so the lookup fails and is logged.
        Assert.Null(Manager.GetBytes("game/main"));
        Assert.Contains("No lua in bundle: game/main", log.Errors);

        Manager.LoadLuaBundle("lua_game");
        // No state can take the bundle yet, so the count is still the one load from before and the
        // new request waits.
        Assert.Single(bundles.Loaded);
        StartAndInitiate();

        Assert.Equal(2, bundles.Loaded.Count);
        Assert.Null(Eval("return leftover"));
        // Values given to AddGlobalValue belong to the manager and are pushed into the new state
        // too, unlike leftover, which a script had set.
        Assert.Equal("admin", Eval("return Role"));
        Assert.Equal(1L, Eval("return require('Game.Main').n"));
    }

    [Fact]
    public void MissingFunctionIsCachedAsMissUntilTheStateIsDestroyed()
    {
        StartAndInitiate();
        // Later does not exist yet, so this call stores the miss.
        Manager.CallMyFuntion("Later", 1);
        Eval("calls = 0 function Later(n) calls = calls + n end");

        Manager.CallMyFuntion("Later", 1);
        // The function exists by now, but the stored miss is still used, so it has not been
        // called.
        Assert.Equal(0L, Eval("return calls"));

        Manager.DestroyLuaState();
        StartAndInitiate();
        Eval("calls = 0 function Later(n) calls = calls + n end");
        Manager.CallMyFuntion("Later", 2);
        // An object array is spread into separate arguments, so this call adds 3 to the 2 from the
        // call before, giving 5.
        Manager.CallMyFuntion("Later", new object?[] { 3 });
        Assert.Equal(5L, Eval("return calls"));
    }

    [Fact]
    public void CallArgumentsArriveConverted()
    {
        StartAndInitiate();
        // select('#') counts nil arguments as well, which #t would not do reliably. The extra
        // parentheses cut select's result to a single value for tostring.
        Eval("function Take(...) local t = {} for i = 1, select('#', ...) do t[i] = tostring((select(i, ...))) end got = table.concat(t, ',') end");

        Manager.CallMyFuntion("Take", 1, 2.5f, "x");
        Assert.Equal("1,2.5,x", Eval("return got"));
        Manager.CallMyFuntion("Take", new object?[] { true, null, 7L });
        Assert.Equal("true,nil,7", Eval("return got"));
    }

    [Fact]
    public void ErroringFunctionIsLoggedWithChunkAndTracebackAndLaterCallsGoOn()
    {
        // The call to error stands on the second line of this chunk, which is where the expected
        // "game/err:2:" comes from.
        bundles.Add("lua_err", "assets/lua2/game/err.bytes", """
            local M = {}
            local function inner() error("boom") end
            function M.run() inner() end
            return M
            """);
        StartAndInitiate("lua_err");
        Eval("Fail = require('game.err').run count = 0 function Count() count = count + 1 end");

        Manager.CallMyFuntion("Fail");
        // Calls alternate between failing and working, so a stack or state damaged by the first
        // error would show in the later ones.
        Manager.CallMyFuntion("Count");
        Manager.CallMyFuntion("Fail");
        Manager.CallMyFuntion("Count");

        var errors = log.Errors.Where(e => e.StartsWith("Lua error in Fail", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, errors.Length);
        Assert.Contains("game/err:2: boom", errors[0]);
        Assert.Contains("stack traceback:", errors[0]);
        // The traceback must name the local function that raised. Assert.True is used so that a
        // failure prints the whole log entry.
        Assert.True(errors[0].Contains("inner", StringComparison.Ordinal), errors[0]);
        Assert.Equal(2L, Eval("return count"));
    }

    /// <summary>
    /// The first source fails to compile and the second fails while running. Both are reported with
    /// the same prefix and the position broken:1:.
    /// </summary>
    [Theory]
    [InlineData("return {", "Failed to do LuaState.DoTable: broken")]
    [InlineData("error('at load')", "Failed to do LuaState.DoTable: broken")]
    public void FailingChunkIsLoggedAndGivesNull(string source, string expected)
    {
        StartAndInitiate();
        Assert.Null(Manager.DoTable(Encoding.UTF8.GetBytes(source), "broken"));
        Assert.Contains(log.Errors, e => e.StartsWith(expected, StringComparison.Ordinal) && e.Contains("broken:1:", StringComparison.Ordinal));
    }

    [Fact]
    public void ChunkResultsOfTheWrongKindGiveNull()
    {
        StartAndInitiate();
        // The chunk runs without error but returns a number, so the answer is null and nothing is
        // logged, as the last assert confirms.
        Assert.Null(Manager.DoTable(Encoding.UTF8.GetBytes("return 1"), "n"));
        Assert.Null(Manager.DoFunction(Encoding.UTF8.GetBytes("return {}"), "t"));
        using var fn = Manager.DoFunction(Encoding.UTF8.GetBytes("return function() end"), "f");
        Assert.NotNull(fn);
        Assert.False(fn!.IsEmpty);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void FetchOfAMissingScriptLogsBothLines()
    {
        StartAndInitiate();
        // Fetch returns null, and two messages appear: one about the bundle lookup and one about
        // the fetch itself.
        Assert.Null(Manager.Fetch("ui/none"));
        Assert.Contains("No lua in bundle: ui/none", log.Errors);
        Assert.Contains("No lua: ui/none", log.Errors);
    }
}
