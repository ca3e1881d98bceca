using BenchmarkDotNet.Attributes;
using Engine;
using Host.Script;
using KeraLua;

namespace Bench;

/// <summary>
/// A per-frame call into a Lua function with two arguments: by name through the manager vs a bare
/// KeraLua pcall; and a per-cell table method answering a bool through the typed call.
/// </summary>
[MemoryDiagnoser]
public class LuaCallBench
{
    private LuaManager manager = null!;
    private KeraLua.Lua raw = null!;
    private int functionRef;
    private LuaHandle walkable = null!;
    private LuaHandle grid = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        manager = LuaManager.Instance;
        manager.StartInit();
        EngineLoop.Tick(0.016f);
        manager.Initiate();
        raw = manager.GetMainState().Raw;
        raw.DoString("acc = 0 function OnFrame(dt, n) acc = acc + dt * n end");
        raw.GetGlobal("OnFrame");
        functionRef = raw.Ref(LuaRegistry.Index);
        var state = manager.GetMainState();
        grid = state.DoChunk(
            "return { Walkable = function(self, x, y) return (x + y) % 3 ~= 0 end }"u8.ToArray(), "grid", LuaType.Table, out _)!;
        walkable = state.GetTableFunction(grid, "Walkable");
    }

    [GlobalCleanup]
    public void Cleanup() => manager.DestroyLuaState();

    [Benchmark(Baseline = true)]
    public void DirectPCall()
    {
        raw.RawGetInteger(LuaRegistry.Index, functionRef);
        raw.PushNumber(0.016);
        raw.PushInteger(42);
        raw.PCall(2, 0, 0);
    }

    [Benchmark]
    public void CallByName() => manager.CallMyFuntion("OnFrame", 0.016, 42);

    [Benchmark]
    public bool TypedTableMethod()
    {
        manager.GetMainState().Call(walkable, grid, 3, 4, out bool result);
        return result;
    }
}
