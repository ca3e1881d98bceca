using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Imaging;
using Host.Script;
using KeraLua;

namespace Bench;

/// <summary>The static script library: a script moving an object through the number setters, and the JPEG writer.</summary>
[MemoryDiagnoser]
public class ScriptLibraryBench
{
    private const int CallsPerRun = 100;
    private LuaManager manager = null!;
    private KeraLua.Lua raw = null!;
    private int byNumbersRef;
    private int byVectorRef;
    private int hostMethodRef;
    private Color32[] picture = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        manager = LuaManager.Instance;
        manager.StartInit();
        EngineLoop.Tick(0.016f);
        manager.Initiate();
        var go = new GameObject("moved");
        manager.GetMainState().SetGlobal("go", go);
        manager.GetMainState().SetGlobal("other", new GameObject("source").Transform);
        raw = manager.GetMainState().Raw;
        raw.DoString($$"""
            local set, go, tr, other = Lua.SetGameObjectPosition, go, go.Transform, other
            function ByNumbers() for i = 1, {{CallsPerRun}} do set(go, i, 2, 3) end end
            function ByVector() for i = 1, {{CallsPerRun}} do tr.Position = other.Position end end
            function HostMethod() for i = 1, {{CallsPerRun}} do go:CompareTag("x") end end
            """);
        raw.GetGlobal("ByNumbers");
        byNumbersRef = raw.Ref(LuaRegistry.Index);
        raw.GetGlobal("ByVector");
        byVectorRef = raw.Ref(LuaRegistry.Index);
        raw.GetGlobal("HostMethod");
        hostMethodRef = raw.Ref(LuaRegistry.Index);

        picture = new Color32[512 * 512];
        for (int i = 0; i < picture.Length; i++)
        {
            picture[i] = new Color32((byte)(i % 512 / 2), (byte)(i / 512 / 2), (byte)(i * 7), 255);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => manager.DestroyLuaState();

    /// <summary>100 calls of <c>Lua.SetGameObjectPosition(go, x, y, z)</c> from one script function.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = CallsPerRun)]
    public void SetPositionByNumbers() => Run(byNumbersRef);

    /// <summary>100 assignments <c>tr.Position = other.Position</c> (a vector crosses the binding twice).</summary>
    [Benchmark(OperationsPerInvoke = CallsPerRun)]
    public void SetPositionByVector() => Run(byVectorRef);

    /// <summary>100 calls of the instance method <c>go:CompareTag("x")</c> through the binding's general dispatch.</summary>
    [Benchmark(OperationsPerInvoke = CallsPerRun)]
    public void HostMethod() => Run(hostMethodRef);

    /// <summary>One 512 × 512 picture to baseline JPEG at quality 75.</summary>
    [Benchmark]
    public int Jpeg512() => JpegEncoder.Encode(picture, 512, 512).Length;

    private void Run(int reference)
    {
        raw.RawGetInteger(LuaRegistry.Index, reference);
        if (raw.PCall(0, 0, 0) != LuaStatus.OK)
        {
            throw new InvalidOperationException(raw.ToString(-1));
        }
    }
}
