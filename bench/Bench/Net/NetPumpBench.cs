using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Bench.Net;

/// <summary>
/// Per-message time and allocation, frames flat out, with the network script's Lua "Receive" on
/// the receiving side: the echo round trip and the send direction alone, through the client and
/// pump against the plain baseline doing the same work (<see cref="PlainPump"/>).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class NetPumpBench
{
    private const int Batch = 20_000;
    private NetEchoRig rig = null!;

    /// <summary>Payload bytes per message.</summary>
    [Params(64, 1024)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup() => rig = new NetEchoRig(Size);

    [GlobalCleanup]
    public void Cleanup() => rig.Dispose();

    [BenchmarkCategory("echo"), Benchmark(Baseline = true, OperationsPerInvoke = Batch)]
    public int PlainEcho() => rig.PlainEcho(Batch);

    [BenchmarkCategory("echo"), Benchmark(OperationsPerInvoke = Batch)]
    public int PumpEcho() => rig.PumpEcho(Batch);

    [BenchmarkCategory("send"), Benchmark(Baseline = true, OperationsPerInvoke = Batch)]
    public int PlainSendOnly() => rig.SendOnly(false, Batch);

    [BenchmarkCategory("send"), Benchmark(OperationsPerInvoke = Batch)]
    public int PumpSendOnly() => rig.SendOnly(true, Batch);
}
