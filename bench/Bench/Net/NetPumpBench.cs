using BenchmarkDotNet.Attributes;

namespace Bench.Net;

/// <summary>
/// Per-message time and allocation of an echo round trip: client and pump against a plain socket
/// with the client's socket options writing frame by frame (baseline), with the system's defaults,
/// and with the system's defaults writing each refill at once.
/// </summary>
[MemoryDiagnoser]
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

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch)]
    public int PlainSocketEcho() => rig.PlainEcho(rig.SameOptions, Batch);

    [Benchmark(OperationsPerInvoke = Batch)]
    public int PlainSocketEchoDefaultBuffers() => rig.PlainEcho(rig.DefaultOptions, Batch);

    [Benchmark(OperationsPerInvoke = Batch)]
    public int PlainSocketEchoGathered() => rig.PlainEcho(rig.DefaultOptions, Batch, gather: true);

    [Benchmark(OperationsPerInvoke = Batch)]
    public int ClientAndPump() => rig.PumpEcho(Batch);
}
