using BenchmarkDotNet.Attributes;
using Engine;
using Host.Script;
using KeraLua;

namespace Bench;

/// <summary>
/// Host members reached from a script, through the binding's own route (<c>Fast = false</c>) and
/// straight off the Lua stack: a property read, a method call with two numbers, a property write,
/// a field write in a vector's box, a static property read. 100 of each per invocation.
/// </summary>
[MemoryDiagnoser]
public class FastMemberBench
{
    private const int CallsPerRun = 100;

    public sealed class Target
    {
        public int Count { get; set; } = 3;
        public Vector3 Spot { get; set; } = new(1, 2, 3);

        public int Add(int a, int b) => a + b;
    }

    public static class Shared
    {
        public static Target Instance { get; } = new();
    }

    private LuaState state = null!;
    private int readRef;
    private int callRef;
    private int writeRef;
    private int boxWriteRef;
    private int staticReadRef;

    [Params(false, true)]
    public bool Fast { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        state = new LuaState(Fast);
        state.SetGlobal("o", new Target());
        state.BindStaticClass(typeof(Shared), "Shared");
        var raw = state.Raw;
        raw.DoString($$"""
            local o, n = o, {{CallsPerRun}}
            local v = o.Spot
            function Read() local c for i = 1, n do c = o.Count end end
            function Call() for i = 1, n do o:Add(i, 1) end end
            function Write() for i = 1, n do o.Count = i end end
            function BoxWrite() for i = 1, n do v.x = i end end
            function StaticRead() local t for i = 1, n do t = Shared.Instance end end
            """);
        readRef = Ref("Read");
        callRef = Ref("Call");
        writeRef = Ref("Write");
        boxWriteRef = Ref("BoxWrite");
        staticReadRef = Ref("StaticRead");
    }

    [GlobalCleanup]
    public void Cleanup() => state.Dispose();

    /// <summary><c>c = o.Count</c>.</summary>
    [Benchmark(OperationsPerInvoke = CallsPerRun)]
    public void Read() => Run(readRef);

    /// <summary><c>o:Add(i, 1)</c>.</summary>
    [Benchmark(OperationsPerInvoke = CallsPerRun)]
    public void Call() => Run(callRef);

    /// <summary><c>o.Count = i</c>.</summary>
    [Benchmark(OperationsPerInvoke = CallsPerRun)]
    public void Write() => Run(writeRef);

    /// <summary><c>v.x = i</c> on a vector the script holds.</summary>
    [Benchmark(OperationsPerInvoke = CallsPerRun)]
    public void BoxWrite() => Run(boxWriteRef);

    /// <summary><c>t = Shared.Instance</c>.</summary>
    [Benchmark(OperationsPerInvoke = CallsPerRun)]
    public void StaticRead() => Run(staticReadRef);

    private int Ref(string name)
    {
        state.Raw.GetGlobal(name);
        return state.Raw.Ref(LuaRegistry.Index);
    }

    private void Run(int reference)
    {
        var raw = state.Raw;
        raw.RawGetInteger(LuaRegistry.Index, reference);
        if (raw.PCall(0, 0, 0) != LuaStatus.OK)
        {
            throw new InvalidOperationException(raw.ToString(-1));
        }
    }
}
