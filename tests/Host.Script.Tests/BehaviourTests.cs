/*
 * Checks how a script component finds its Lua table, passes engine events and schema values to it,
 * and lets it go again. The constructor fills the bundles with small scripts, starts the Lua state
 * and creates the global list in which the event script notes its calls. Tests then build
 * components through Spawn, move time on with EngineLoop.Tick and read the outcome from that list,
 * from the component's own accessors or from the log. Later tests cover the serialized value
 * slots, the error format and the delayed release of Lua references.
 */
using System.Runtime.CompilerServices;
using Engine;
using Host.Script;

namespace Host.Script.Tests;

public class BehaviourTests : LuaTestBase
{
    // Every event function notes its name (and flag) in the global list "events".
    private const string EventsScript = """
        local M = {}
        local function note(self, what) events[#events + 1] = what end
        for _, e in ipairs({ "Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnDisable", "OnDestroy" }) do
            M[e] = function(self) note(self, e) end
        end
        function M.OnApplicationPause(self, paused) note(self, "Pause:" .. tostring(paused)) end
        function M.OnApplicationFocus(self, focused) note(self, "Focus:" .. tostring(focused)) end
        function M.Describe(self, x)
            return self.gameObject.Name .. "|" .. tostring(self.transform ~= nil) .. "|" .. tostring(self.behaviour ~= nil) .. "|" .. tostring(x)
        end
        return M
        """;

    public BehaviourTests()
    {
        // utils/luadata gets the same source as test/events, so a component bound to it would fill
        // the events list if its events were delivered.
        bundles.Add("lua_test", "assets/lua2/test/events.bytes", EventsScript)
               .Add("lua_test", "assets/lua2/utils/luadata.bytes", EventsScript)
               .Add("lua_test", "assets/lua2/test/startonly.bytes", "return { Start = function(self) started = true end }")
               .Add("lua_test", "assets/lua2/test/other.bytes", "return { Awake = function(self) awakes = (awakes or 0) + 1 end }")
               .Add("lua_test", "assets/lua2/test/notable.bytes", "return 5")
               .Add("lua_test", "assets/lua2/test/faulty.bytes", """
                    return {
                        Update = function(self) error("bad frame") end,
                        OnDestroy = function(self) error("bad end") end,
                    }
                    """)
               .Add("lua_test", "assets/lua2/test/fields.bytes", """
                    return {
                        Get = function(self, k) local v = self[k] return type(v) .. ":" .. tostring(v) end,
                        PeerName = function(self, k) local t = self[k] return t and t.gameObject.Name end,
                    }
                    """);
        StartAndInitiate("lua_test");
        // The note function looks up the global when it runs, not when the script loads. The list
        // must therefore exist before a component is spawned, or the first event would index nil.
        Eval("events = {}");
    }

    /// <summary>
    /// Adds the component while its object is inactive, so that the key and the setup values are in
    /// place before activation wakes it and binds the script. With an active object, Awake would
    /// run before lua was set.
    /// </summary>
    private static T Spawn<T>(string name, string lua, Action<T>? setup = null) where T : LuaBehaviourBase, new()
    {
        var go = new GameObject(name);
        go.SetActive(false);
        var b = go.AddComponent<T>();
        b.lua = lua;
        setup?.Invoke(b);
        go.SetActive(true);
        return b;
    }

    private static string Events() => (string)Eval("return table.concat(events, ',')")!;

    [Fact]
    public void EventsReachTheTableInTheEnginesOrder()
    {
        var b = Spawn<LuaBehaviour>("probe", "test/events");
        EngineLoop.Tick(0.02f);
        EngineLoop.Tick(0.02f);
        EngineLoop.SendApplicationPause(true);
        EngineLoop.SendApplicationFocus(false);
        b.Enabled = false;
        b.Enabled = true;
        // Destroy only marks the object. The following tick still delivers Update and LateUpdate,
        // and then OnDisable and OnDestroy, which is why the expected list ends with those four.
        EngineObject.Destroy(b.GameObject);
        EngineLoop.Tick(0.02f);

        Assert.Equal(
            "Awake,OnEnable,Start,Update,LateUpdate,Update,LateUpdate,Pause:true,Focus:false,OnDisable,OnEnable," +
            "Update,LateUpdate,OnDisable,OnDestroy",
            Events());
        Assert.Empty(log.Errors);
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void TheTableGetsItsObjectAndCallsByNameReturnTheFirstResult()
    {
        var b = Spawn<LuaBehaviour>("named", "test/events");

        Assert.Equal("named|true|true|7", b.CallMethod("Describe", 7));
        // An unknown or empty function name gives null instead of an exception.
        Assert.Null(b.CallMethod("NoSuchFunction"));
        Assert.Null(b.CallMethod(""));
    }

    [Fact]
    public void AnEmptyKeyBindsTheDefaultScriptWithoutEvents()
    {
        // The empty key is replaced by DEFAULT_LUA_VALUE. The component then stays quiet towards
        // the script: no event is noted, and CallMethod on it returns null even for Describe,
        // which the table does have.
        var b = Spawn<LuaBehaviour>("silent", "");
        EngineLoop.Tick(0.02f);
        EngineObject.Destroy(b.GameObject);
        EngineLoop.Tick(0.02f);

        Assert.Equal(LuaBehaviourBase.DEFAULT_LUA_VALUE, b.lua);
        Assert.Equal("", Events());
        Assert.Null(b.CallMethod("Describe", 1));
    }

    [Fact]
    public void TheDefaultScriptStillGetsItsObjectFields()
    {
        var b = Spawn<LuaBehaviour>("silent", "");
        // Goes through the table itself, past the component, which shows that the object fields
        // were set although events are off. No argument is passed, so x prints as "nil".
        Assert.Equal("silent|true|true|nil", b.LuaTable!.CallMethod("Describe"));
    }

    [Theory]
    [InlineData("test/startonly", 0)]
    [InlineData("test/events", 4)]
    public void OnlyTablesWithUpdateCostALuaCallPerFrame(string script, int callsPerFrame)
    {
        Spawn<LuaBehaviour>("ticker", script);
        // This tick uses up Start, so that it does not count as a per-frame call.
        EngineLoop.Tick(0.02f);

        // A run without frames gives the baseline; subtracting it leaves only the calls caused by
        // ticking.
        long idle = CountLuaCalls(0);
        long ticking = CountLuaCalls(2);

        // With Update: Update and LateUpdate, each entering "note".
        Assert.Equal(2 * callsPerFrame, ticking - idle);
    }

    private static long CountLuaCalls(int frames)
    {
        // Scripts have no hooks; the host sets one on the state directly (it replaces the watchdog
        // for the rest of this test's state).
        var raw = Manager.GetMainState().Raw;
        long calls = 0;
        KeraLua.LuaHookFunction hook = (_, _) => calls++;
        raw.SetHook(hook, KeraLua.LuaHookMask.Call, 0);
        for (int i = 0; i < frames; i++)
        {
            EngineLoop.Tick(0.02f);
        }
        raw.SetHook(null!, KeraLua.LuaHookMask.Disabled, 0);
        // Native code holds just a function pointer, which the garbage collector does not see. The
        // delegate must stay alive until the hook has been removed.
        GC.KeepAlive(hook);
        return calls;
    }

    [Fact]
    public void AMissingScriptOrOneWithoutATableLeavesTheComponentSilent()
    {
        var missing = Spawn<LuaBehaviour>("missing", "test/nothing");
        // This script exists but returns the number 5, so there is no table to bind; the component
        // ends up with a null LuaTable just like the one whose script is missing.
        var number = Spawn<LuaBehaviour>("number", "test/notable");
        EngineLoop.Tick(0.02f);

        Assert.Null(missing.LuaTable);
        Assert.Null(number.LuaTable);
        Assert.Null(missing.CallMethod("Describe"));
        Assert.Contains("No lua: test/nothing", log.Errors);
    }

    [Fact]
    public void ScriptErrorsAreLoggedWithTracebackAndTheFrameGoesOn()
    {
        var faulty = Spawn<LuaBehaviour>("faulty", "test/faulty");
        Spawn<LuaBehaviour>("healthy", "test/events");
        // Taken before the object is destroyed, so that the release of the table can be checked at
        // the end.
        var table = faulty.LuaTable!;
        EngineLoop.Tick(0.02f);
        EngineLoop.Tick(0.02f);
        EngineObject.Destroy(faulty.GameObject);
        EngineLoop.Tick(0.02f);

        var warnings = log.Warnings.ToArray();
        Assert.Equal(3, warnings.Count(w => w.StartsWith("bad frame\nLua (at test/faulty:2)", StringComparison.Ordinal)));
        Assert.All(warnings, w => Assert.Contains("stack traceback:", w));
        Assert.Contains(warnings, w => w.StartsWith("bad end\nLua (at test/faulty:3)", StringComparison.Ordinal));
        // The healthy component got its Update in the same three frames, so an error in one script
        // does not stop the others.
        Assert.Equal(3, Events().Split(',').Count(e => e == "Update"));
        // The reference is gone even though OnDestroy raised an error.
        Assert.Null(table.GetTableRef());
    }

    [Fact]
    public void ChangeLuaScriptRebindsOnlyForAnotherKey()
    {
        var b = Spawn<LuaBehaviour>("changer", "test/events");
        var first = b.LuaTable;

        // The same key keeps the very same table, so state held by the script survives the call.
        b.ChangeLuaScript("test/events");
        Assert.Same(first, b.LuaTable);

        b.ChangeLuaScript("test/other");
        // The new script's Awake runs during ChangeLuaScript, with no tick in between. Lua
        // integers reach the host as long, hence 1L.
        Assert.Equal(1L, Eval("return awakes"));
        Assert.NotSame(first, b.LuaTable);
        // Rebinding releases the old table, so a reference kept from before is empty afterwards.
        Assert.Null(first!.GetTableRef());
        Assert.Null(b.CallMethod("Describe"));
    }

    [Fact]
    public void SchemaValuesReachTheTableTyped()
    {
        var target = Spawn<LuaBehaviour>("target", "test/events");
        var plain = new GameObject("plain");
        var b = Spawn<LuaBehaviour>("fields", "test/fields", f =>
        {
            // Values are taken by position within their kind: float, bool and int share ints,
            // strings have their own list, and LuaTable and GameObject share items. So speed, on
            // and a read ints 0 to 2, and "none" finds no second string and stays nil. The
            // repeated "int a" adds no second field, and the last three entries yield no field at
            // all.
            f.schema = ["float speed", "bool on", "int a", "int a", "string title", "string none", "LuaTable peer",
                        "LuaTable nobody", "GameObject thing", "  int   spaced", "broken", "Vector3 ignored"];
            // Floats are stored as their bit pattern in an int slot, and the nonzero 7 reads as
            // true.
            f.ints = [LuaBehaviour.FloatToBits(2.5f), 7, -3];
            f.strings = ["héllo"];
            f.items = [target.GameObject, plain, plain];
        });

        Assert.Equal("number:2.5", b.CallMethod("Get", "speed"));
        Assert.Equal("boolean:true", b.CallMethod("Get", "on"));
        Assert.Equal("number:-3", b.CallMethod("Get", "a"));
        Assert.Equal("string:héllo", b.CallMethod("Get", "title"));
        Assert.Equal("nil:nil", b.CallMethod("Get", "none"));
        Assert.StartsWith("table:", (string)b.CallMethod("Get", "peer")!);
        Assert.Equal("target", b.CallMethod("PeerName", "peer"));
        // The object "plain" carries no script component, so there is no table to hand over and
        // the field is nil.
        Assert.Equal("nil:nil", b.CallMethod("Get", "nobody"));
        Assert.StartsWith("userdata:", (string)b.CallMethod("Get", "thing")!);
        Assert.Equal("nil:nil", b.CallMethod("Get", "spaced"));
        Assert.Equal(
            ["peer", "nobody", "thing", "speed", "on", "a", "title", "none"],
            b.GetFakeFields().Select(f => f.name));
    }

    [Fact]
    public void ChangedSchemaKeepsSurvivingValuesAndDefaultsTheRest()
    {
        var b = Spawn<LuaBehaviour>("fields", "test/fields", f =>
        {
            f.schema = ["int a", "int b", "float c"];
            f.ints = [1, 2, LuaBehaviour.FloatToBits(0.5f)];
        });
        Assert.Equal(3, b.GetFakeFields().Count);

        b.schema = ["int b", "int d", "string a", "float c"];
        b.UpdateSchema();

        // Values follow name and type, not position: b moves from slot 1 to slot 0 with its 2, d
        // is new and gets 0, and c keeps its bits. The old int a does not carry over to the string
        // a, which starts as null.
        Assert.Equal(new[] { 2, 0, LuaBehaviour.FloatToBits(0.5f) }, b.ints);
        Assert.Equal(new string?[] { null }, b.strings);
        Assert.Equal(["b", "d", "c", "a"], b.GetFakeFields().Select(f => f.name));
    }

    [Fact]
    public void SetValueStoresAndWritesIntoTheTable()
    {
        var b = Spawn<LuaBehaviour>("fields", "test/fields", f => f.schema = ["float speed", "bool on", "string title"]);
        var fields = b.GetFakeFields();

        b.SetValue(fields.Single(f => f.name == "speed"), 1.25f);
        b.SetValue(fields.Single(f => f.name == "on"), true);
        b.SetValue(fields.Single(f => f.name == "title"), "t");

        // Reads the stored slots: speed is int slot 0 and on is slot 1. The calls below read the
        // live table, which must show the new values without a rebind.
        Assert.Equal(1.25f, b.GetFloatAt(0));
        Assert.True(b.GetBoolAt(1));
        Assert.Equal("number:1.25", b.CallMethod("Get", "speed"));
        Assert.Equal("boolean:true", b.CallMethod("Get", "on"));
        Assert.Equal("string:t", b.CallMethod("Get", "title"));
    }

    [Fact]
    public void AnUnknownTypeWordRaises()
    {
        var go = new GameObject("bad");
        // The object stays inactive, so the only schema work is the direct UpdateSchema call,
        // whose exception reaches the caller.
        go.SetActive(false);
        var b = go.AddComponent<LuaBehaviour>();
        b.schema = ["Wibble x"];

        var e = Assert.Throws<NotSupportedException>(b.UpdateSchema);
        Assert.Equal("Not support type: Wibble", e.Message);
    }

    [Fact]
    public void TypedAccessorsPadAndDefault()
    {
        var b = new GameObject("acc").AddComponent<LuaBehaviour>();
        // Writing past the end grows the list: index 2 on an empty one gives 0, 0, 9. Strings and
        // objects are padded with null.
        b.SetIntAt(2, 9);
        b.SetStringAt(1, "s");
        b.SetAt(1, b.GameObject);

        Assert.Equal(new[] { 0, 0, 9 }, b.ints);
        Assert.Equal(new string?[] { null, "s" }, b.strings);
        Assert.Null(b.GetObjectAt(0));
        Assert.Same(b.GameObject, b.GetAt<GameObject>(1));
        Assert.Throws<InvalidCastException>(() => b.GetAt<Transform>(1));
        // Reads outside the list, below zero included, return the type's default, whereas a stored
        // object of the wrong type throws.
        Assert.Equal(0, b.GetIntAt(5));
        Assert.False(b.HasIntAt(3));
        Assert.Equal(0f, b.GetFloatAt(-1));
        Assert.False(b.GetBoolAt(7));
        Assert.Null(b.GetStringAt(4));
        Assert.Equal(2.5f, LuaBehaviour.BitsToFloat(LuaBehaviour.FloatToBits(2.5f)));
        // 2.5 is 1.25 times 2, so the biased exponent is 128 and the fraction 0.25, which gives
        // 0x40000000 + 0x00200000.
        Assert.Equal(0x40200000, LuaBehaviour.FloatToBits(2.5f));
    }

    [Theory]
    [InlineData("game/x:3: ", "boom\nLua (at game/x:3)")]
    [InlineData("", "boom\nLua (at <no source>)")]
    public void FormatExceptionNamesTheSource(string source, string expected)
    {
        var e = new LuaScriptError(source + "boom", "");
        Assert.Equal(expected, MyLuaTable.FormatException(e));
    }

    [Fact]
    public void ATableDroppedWithoutDisposeIsReleasedOnTheMainThreadLater()
    {
        var state = Manager.GetMainState();
        DropTable();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // At least three references wait here: the table, its Update function and the print
        // function. Finalizers run on their own thread, where the Lua state must not be touched,
        // so they only queue the release. The calls below, made on the main thread, empty the
        // queue.
        Assert.True(state.PendingReleases >= 3);

        Manager.CallMyFuntion("AnyName");
        Eval("return 1");
        Assert.Equal(0, state.PendingReleases);
    }

    /// <summary>
    /// Kept out of line so that no local or temporary in the caller's frame still refers to the
    /// table when the collection runs.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DropTable()
    {
        var table = new MyLuaTable("test/events");
        Assert.NotNull(table.GetFunction("Update"));
        Assert.False(Manager.GetFunction("print").IsEmpty);
    }
}
