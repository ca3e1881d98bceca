using BenchmarkDotNet.Attributes;
using Engine;
using Host.Script;
using KeraLua;

namespace Bench;

/// <summary>A per-frame call into a Lua function with two arguments: by name through the manager vs a bare KeraLua pcall.</summary>
[MemoryDiagnoser]
public class LuaCallBench
{
    private LuaManager manager = null!;
    private KeraLua.Lua raw = null!;
    private int functionRef;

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
}
