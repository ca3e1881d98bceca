/*
 * Runs short Lua snippets against the static Lua class and checks the outcome from both sides. The
 * constructor registers four script assets in one bundle and starts the state; a test then hands
 * C# objects to Lua as globals through SetGlobal, runs a snippet with Eval, and asserts on the
 * returned value or on the engine object the script touched. Lua integers come back as long, which
 * is why counts are compared with 1L. The Awake counters are Lua globals that stay nil until a
 * first Awake, so null means "not called yet" and 1L means "called once".
 */
using Engine;
using Engine.Platform;
using Host.Script;

namespace Host.Script.Tests;

/// <summary>The static library as scripts see it, in a real Lua state.</summary>
public class ScriptLibraryTests : LuaTestBase
{
    public ScriptLibraryTests()
    {
        bundles.Add("lua_lib", "assets/lua2/utils/luadata.bytes",
                "return { name = 'data', Awake = function(self) dataAwakes = (dataAwakes or 0) + 1 end }")
            .Add("lua_lib", "assets/lua2/game/tower.bytes",
                "return { kind = 'tower', Awake = function(self) towerAwakes = (towerAwakes or 0) + 1 end }")
            .Add("lua_lib", "assets/lua2/game/wall.bytes",
                "return { kind = 'wall', Awake = function(self) wallAwakes = (wallAwakes or 0) + 1 end }")
            .Add("lua_lib", "assets/lua2/game/mover.bytes", """
                return {
                  Update = function(self)
                    local x = (self.x or 0) + 1
                    self.x = x
                    Lua.SetGameObjectPosition(self.gameObject, x, 2 * x, 0)
                    Lua.SetTransformLocalRotationY(self.transform, 10 * x)
                    Lua.SetGameObjectScale(self.gameObject, 1, 1, x)
                  end,
                }
                """);
        StartAndInitiate("lua_lib");
    }

    private static void SetGlobal(string name, object? value) => Manager.GetMainState().SetGlobal(name, value);

    [Fact]
    public void EveryMemberIsBoundInTheGlobalTable()
    {
        // Overloads share one name, so Distinct leaves one lookup for each name in the Lua table.
        var names = typeof(Lua).GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
            .Select(m => m.Name).Distinct().ToArray();
        // Guards the loop below: with an empty name list it would pass without testing anything.
        Assert.Contains("SetTransformLookAt", names);
        foreach (var name in names)
        {
            Assert.True(Eval($"return Lua.{name} ~= nil") is true, name);
        }
        Assert.Equal(true, Eval("return LuaByteArray.Create ~= nil and LuaByteArray.FromBytes ~= nil"));
    }

    [Fact]
    public void IsNullUnderstandsScriptTables()
    {
        var live = new GameObject("live");
        var dead = new GameObject("dead");
        // DestroyImmediate makes the object dead within this test, without an engine tick. The C#
        // reference is still not null, so Lua receives a non-nil value and IsNull has to ask the
        // engine object itself.
        EngineObject.DestroyImmediate(dead);
        SetGlobal("liveGo", live);
        SetGlobal("deadGo", dead);
        SetGlobal("liveTransform", live.Transform);

        // A table counts as live only when its gameObject field holds a living GameObject. A
        // missing field, a string and even a live Transform in that field all give true. The last
        // three checks pass engine objects directly, and there a live Transform does count as
        // live.
        Assert.Equal(false, Eval("return Lua.IsNull({ gameObject = liveGo })"));
        Assert.Equal(true, Eval("return Lua.IsNull({ gameObject = deadGo })"));
        Assert.Equal(true, Eval("return Lua.IsNull({})"));
        Assert.Equal(true, Eval("return Lua.IsNull({ gameObject = 'liveGo' })"));
        Assert.Equal(true, Eval("return Lua.IsNull({ gameObject = liveTransform })"));
        Assert.Equal(true, Eval("return Lua.IsNull(5)"));
        Assert.Equal(true, Eval("return Lua.IsNull(nil)"));
        Assert.Equal(false, Eval("return Lua.IsNull(liveGo)"));
        Assert.Equal(false, Eval("return Lua.IsNull(liveTransform)"));
        Assert.Equal(true, Eval("return Lua.IsNull(deadGo)"));
    }

    [Fact]
    public void BulkSettersTakePlainNumbersFromAScript()
    {
        var parent = new GameObject("parent");
        // The offset parent makes world and local positions differ, so a setter that mixed them up
        // would be noticed: world x 11 under a parent at 10 must give local x 1.
        parent.Transform.Position = new Vector3(10, 0, 0);
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform, false);
        var other = new GameObject("other");
        SetGlobal("child", child);
        SetGlobal("other", other.Transform);

        // The last two calls pass nil as the target and must simply do nothing, so a script need
        // not check for a missing object first.
        Eval("""
            Lua.SetGameObjectPosition(child, 11, 2, 3)
            Lua.SetGameObjectScale(child, 2, 3, 4)
            Lua.SetGameObjectRotationY(child, 90)
            Lua.SetTransformLocalPosition(other, 1.5, 0, -2)
            Lua.SetTransformLocalRotationZ(other, 30)
            Lua.SetGameObjectPosition(nil, 1, 2, 3)
            Lua.SetTransformScale(nil, 1, 2, 3)
            """);

        Assert.Equal(new Vector3(1, 2, 3), child.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 3, 4), child.Transform.LocalScale);
        // Angles are compared by distance, because a trip through a rotation may leave small
        // rounding errors that exact equality would reject.
        Assert.True(Vector3.Distance(new Vector3(0, 90, 0), child.Transform.LocalEulerAngles) < 1e-3f);
        Assert.Equal(new Vector3(1.5f, 0, -2), other.Transform.LocalPosition);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 30), other.Transform.LocalEulerAngles) < 1e-3f);

        // A zero local position puts the child exactly on its parent, at world x 10. The look-at
        // call starts from the origin towards (0, 0, 5), so it must replace the 10 and 20 degree
        // tilt set just before with plain forward.
        Eval("""
            Lua.SetGameObjectLocalPosition(child, 0, 0, 0)
            Lua.SetTransformLocalEulerAngles(other, 10, 20, 0)
            Lua.SetTransformPosition(other, 0, 0, 0)
            Lua.SetTransformLookAt(other, 0, 0, 5)
            """);
        Assert.Equal(new Vector3(10, 0, 0), child.Transform.Position);
        Assert.True(Vector3.Distance(Vector3.forward, other.Transform.Forward) < 1e-4f);
        // The one-axis setter replaces the whole local rotation: the 45 degrees around Y are gone
        // afterwards and only (15, 0, 0) remains.
        Eval("Lua.SetTransformEulerAngles(other, 0, 45, 0) Lua.SetTransformLocalRotationX(other, 15)");
        Assert.True(Vector3.Distance(new Vector3(15, 0, 0), other.Transform.LocalEulerAngles) < 1e-3f);
    }

    [Fact]
    public void SettersTakeTheShortPathWithoutGarbageAndStillReportWrongArguments()
    {
        var go = new GameObject("fast");
        var line = go.AddComponent<Engine.Rendering.LineRenderer>();
        // Two points make index 1 valid for the loop below and index 7 out of range for the wrong
        // calls further down.
        line.PositionCount = 2;
        SetGlobal("go", go);
        SetGlobal("tr", go.Transform);
        // The chunk returns the function instead of running the loop, so one compiled function can
        // be called twice, once to warm up and once to be measured.
        using var loop = Manager.DoFunction("return function() for i = 1, 1000 do Lua.SetTransformLocalPosition(tr, i, 2, 3) Lua.SetLineRendererXYZ(go, i, 0, 0, 1) end end"u8.ToArray(), "loop");
        var state = Manager.GetMainState();
        // The first run takes the one-time costs, such as JIT compilation, out of the measurement.
        // A null result from Call means the script raised no error.
        Assert.Null(state.Call(loop!));

        // The counter covers this thread only, so tests running in parallel on other threads do
        // not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(state.Call(loop!));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The binding's general dispatch boxes about 100 bytes per call; 2000 calls here.
        Assert.True(allocated < 20_000, $"{allocated} bytes for 2000 calls");
        // Both vectors hold the values of the last pass, i = 1000. This shows that the cheap calls
        // really did their work; the final argument of SetLineRendererXYZ is the point index.
        Assert.Equal(new Vector3(1000, 2, 3), go.Transform.LocalPosition);
        Assert.Equal(new Vector3(1000, 0, 0), line.GetPosition(1));

        // A coroutine has its own Lua stack, so the setter must read its arguments from the
        // calling thread and not from the main one.
        Eval("coroutine.wrap(function() Lua.SetGameObjectPosition(go, 4, 5, 6) end)()");
        Assert.Equal(new Vector3(4, 5, 6), go.Transform.Position);

        // One call for each kind of mistake: text in place of a number, a GameObject where a
        // Transform is expected, a plain table as the target, and a point index past the two
        // points.
        string[] wrong =
        [
            "Lua.SetGameObjectPosition(go, 'a', 2, 3)",
            "Lua.SetTransformPosition(go, 1, 2, 3)",
            "Lua.SetGameObjectRotationY({}, 5)",
            "Lua.SetLineRendererXYZ(go, 1, 2, 3, 7)",
        ];
        foreach (var call in wrong)
        {
            Assert.True(Eval($"return not pcall(function() {call} end)") is true, call);
        }
        // The position is still the one set by the coroutine, so the rejected calls changed
        // nothing before they raised. Nil as a target, checked next, is accepted where a wrong
        // type is an error.
        Assert.Equal(new Vector3(4, 5, 6), go.Transform.Position);
        Assert.Equal(true, Eval("return pcall(Lua.SetTransformPosition, nil, 1, 2, 3)"));
    }

    [Fact]
    public void AScriptMovesItsObjectEveryFrameThroughTheSetters()
    {
        // As a scene would have it: the key is set before the component wakes.
        var go = new GameObject("mover");
        go.SetActive(false);
        go.AddComponent<LuaBehaviour>().lua = "Game/Mover";
        go.SetActive(true);
        // Each tick runs Update once, so x goes 1, 2, 3. The last pass leaves position (3, 6, 0),
        // a Y rotation of 30 degrees and a Z scale of 3.
        for (int i = 0; i < 3; i++)
        {
            EngineLoop.Tick(0.02f);
        }

        Assert.Equal(new Vector3(3, 6, 0), go.Transform.Position);
        Assert.Equal(new Vector3(1, 1, 3), go.Transform.LocalScale);
        Assert.True(Vector3.Distance(new Vector3(0, 30, 0), go.Transform.LocalEulerAngles) < 1e-3f);
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void AttachLuaBindsTheNewScriptAndCallsItsAwakeOnce()
    {
        var go = new GameObject("tower");
        SetGlobal("go", go);

        // AttachLua hands back the script's own table, with gameObject already set to the target.
        Assert.Equal("table tower true", Eval("""
            local t = Lua.AttachLua('Game/Tower', go)
            return type(t) .. ' ' .. t.kind .. ' ' .. tostring(t.gameObject == go)
            """));
        Assert.Equal(1L, Eval("return towerAwakes"));
        Assert.Null(Eval("return dataAwakes"));

        // The same table comes back from GetLua, and it is the one the behaviour holds.
        Assert.Equal(true, Eval("local t = Lua.GetLua(go) t.mark = 5 return Lua.GetLua(go).mark == 5 and t.kind == 'tower'"));
        Assert.Equal(1L, Eval("return towerAwakes"));
        // A nil target yields nil instead of an error.
        Assert.Null(Eval("return Lua.AttachLua('Game/Tower', nil)"));
    }

    [Fact]
    public void AttachLuaOnAnInactiveObjectCallsAwakeOnceWhenItWakes()
    {
        var go = new GameObject("sleeping");
        go.SetActive(false);
        SetGlobal("go", go);

        // The table is loaded and returned while the object is still inactive; only Awake waits
        // for activation.
        Assert.Equal("tower", Eval("return Lua.AttachLua('Game/Tower', go).kind"));
        Assert.Null(Eval("return towerAwakes"));
        // Going off and on again proves that a second activation does not repeat Awake.
        go.SetActive(true);
        go.SetActive(false);
        go.SetActive(true);

        Assert.Equal(1L, Eval("return towerAwakes"));
        Assert.Null(Eval("return dataAwakes"));
        Assert.Equal(true, Eval("return Lua.GetLua(go).gameObject == go"));
    }

    [Fact]
    public void SetLuaRebindsAnExistingBehaviourOnlyWhenTheKeyChanges()
    {
        var bound = new GameObject("bound");
        bound.AddComponent<LuaBehaviour>().ChangeLuaScript("Game/Tower");
        var plain = new GameObject("plain");
        SetGlobal("bound", bound);
        SetGlobal("plain", plain);

        // A different key loads the new script and runs its Awake. Repeating the same key returns
        // the bound table, and wallAwakes staying at 1 shows that nothing was loaded or woken
        // again.
        Assert.Equal("wall", Eval("return Lua.SetLua('Game/Wall', bound).kind"));
        Assert.Equal(1L, Eval("return wallAwakes"));
        Assert.Equal("wall", Eval("return Lua.SetLua('Game/Wall', bound).kind"));
        Assert.Equal(1L, Eval("return wallAwakes"));

        // Without a behaviour SetLua returns nil and, unlike AttachLua, adds no component, which
        // the last assertion confirms.
        Assert.Null(Eval("return Lua.SetLua('Game/Wall', plain)"));
        Assert.Null(Eval("return Lua.GetLua(plain)"));
        Assert.Null(Eval("return Lua.GetLua(nil)"));
        Assert.Null(plain.GetComponent<LuaBehaviour>());
    }

    [Fact]
    public void IsNullOfABehaviourTableFollowsItsObject()
    {
        var go = new GameObject("tower");
        SetGlobal("go", go);
        // The global keeps the table reachable from Lua after its object is gone, as a script
        // holding an old reference would.
        Eval("held = Lua.AttachLua('Game/Tower', go)");
        Assert.Equal(false, Eval("return Lua.IsNull(held)"));

        // Destroy takes effect with the engine loop, so a tick must pass before the table's object
        // counts as null.
        EngineObject.Destroy(go);
        EngineLoop.Tick(0.02f);

        Assert.Equal(true, Eval("return Lua.IsNull(held)"));
        Assert.Null(Eval("return Lua.GetLua(go)"));
    }

    [Fact]
    public void RandomNumbersStayInTheirRanges()
    {
        // The first value out of range ends the loop with false. Both bounds are accepted for
        // RandomInt, and math.type rejects a whole number delivered as a float. Probability 0 must
        // never give true, and 1 must never give false.
        Assert.Equal(true, Eval("""
            for i = 1, 200 do
              local f = Lua.RandomFloat(2, 3)
              local n = Lua.RandomInt(1, 4)
              if f < 2 or f > 3 or n < 1 or n > 4 or math.type(n) ~= 'integer' then return false end
              if Lua.RandomBool(0) or not Lua.RandomBool(1) then return false end
            end
            return true
            """));
    }

    [Fact]
    public void DeviceFactsComeFromThePhoneBridgeAndFailuresRaiseToTheScript()
    {
        var device = new DeviceClass();
        // The registration is static and would outlive this test, hence the Clear in the finally
        // block.
        PhoneBridge.Register(Lua.DeviceClass, device);
        try
        {
            device.Cpu = "arm64 test core";
            Assert.Equal("arm64 test core", Eval("return Lua.GetCPU()"));
            // A null answer from the device reaches the script as an empty string, so string
            // operations on it keep working.
            device.Cpu = null;
            Assert.Equal(string.Empty, Eval("return Lua.GetCPU()"));
            Assert.Equal(2400L, Eval("return Lua.GetMaxCpuFreq()"));

            device.Fail = true;
            // Only the fact that an error is raised is checked, since the text is not part of the
            // contract here.
            var message = Eval("local ok, e = pcall(Lua.GetMaxCpuFreq) return ok and 'no error' or tostring(e)") as string;
            Assert.NotEqual("no error", message);
        }
        finally
        {
            PhoneBridge.Clear();
        }
    }

    [Fact]
    public void HashAndFlagsFromAScript()
    {
        // The well-known SHA-256 test value for "abc", expected as lower-case hex.
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", Eval("return Lua.GetSHA256Hash('abc')"));
        try
        {
            Eval("Lua.SetArabic(true)");
            Assert.True(Engine.UI.UILabel.GlobalRightToLeft);
        }
        finally
        {
            // The flag is static, so it is put back even when the assertion fails; otherwise later
            // label tests would run right-to-left.
            Engine.UI.UILabel.GlobalRightToLeft = false;
        }
    }

    [Fact]
    public void ByteArraysWorkFromAScriptAndBoundsErrorsBecomeLuaErrors()
    {
        // WriteInt16 accepts 65535 and keeps its low 16 bits, which ReadUInt16 gives back
        // unchanged. Position must return to 0 before reading, as writes move it on. The leading
        // zero byte in the last string must not end it early: 3 bytes remain.
        Assert.Equal("-7 65535 héllo 3", Eval("""
            local a = LuaByteArray.Create(0)
            a:WriteInt16(-7)
            a:WriteInt16(65535)
            a:WriteString('héllo')
            a.Position = 0
            return a:ReadInt16() .. ' ' .. a:ReadUInt16() .. ' ' .. a:ReadString() .. ' ' .. LuaByteArray.FromBytes('\0\1\2').Remaining
            """));
        // With 4 bytes, an Int32 at 1 would need byte 4, an Int64 needs 8 bytes, and an Int16 at 3
        // would again need byte 4. The final read of 0 shows that the failed write stored nothing.
        Assert.Equal(true, Eval("""
            local a = LuaByteArray.Zeroed(4)
            local ok1 = pcall(function() return a:GetInt32At(1) end)
            local ok2 = pcall(function() return a:ReadInt64() end)
            local ok3 = pcall(function() a:SetInt16At(3, 1) end)
            return not ok1 and not ok2 and not ok3 and a:GetInt32At(0) == 0
            """));
    }

    private sealed class DeviceClass : IPhoneClass
    {
        public string? Cpu { get; set; }

        public bool Fail { get; set; }

        public object? CallStatic(string method, object?[] args)
        {
            if (Fail)
            {
                throw new PhoneBridgeException("device class is gone");
            }
            return method switch
            {
                "GetCPU" => Cpu,
                "GetMaxCpuFreq" => 2400,
                _ => throw new PhoneBridgeException("no method " + method),
            };
        }

        public object? GetStatic(string field) => throw new PhoneBridgeException("no field " + field);
    }
}
