/*
 * Measures two message sizes, each on its own NetEchoRig, and prints the pump's figures beside the
 * baseline's. After a warm-up of both paths, every run measures echo, send-only and paced traffic,
 * pump first, and stores each pair in a Sides. The pump is always the first argument of Sides.Add,
 * and Print labels the figures by that order. Reading /proc/loadavg ties it to Linux.
 */
using System.Diagnostics;
using System.Globalization;

namespace Bench.Net;

/// <summary>
/// The message pump against the plain baseline doing the same work (<see cref="PlainPump"/>), both
/// delivering to the network script's Lua "Receive", runs interleaved in one process so machine
/// load hits both alike: echoes with frames flat out, sends on their own, and paced frames.
/// Run: dotnet run -c Release --project bench/Bench -- net [runs]
/// </summary>
internal static class NetComparison
{
    private const int Count = 100_000;
    /// <summary>
    /// At 60 frames a second this makes each paced run last about 2 seconds.
    /// </summary>
    private const int PacedFrames = 120;

    public static void Run(string[] args)
    {
        var runs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 7;
        Console.WriteLine($"{Environment.ProcessorCount} cores, load {File.ReadAllText("/proc/loadavg").Trim()}");
        Console.WriteLine($"{runs} runs of {Count} messages (echo: {NetEchoRig.Window} in flight), paced runs of {PacedFrames} frames at 60/s");
        foreach (var size in new[] { 64, 1024 })
        {
            using var rig = new NetEchoRig(size);
            // A tenth of the count, 10,000 messages, goes untimed through each path so that JIT
            // compilation does not weigh on the first run.
            rig.PumpEcho(Count / 10);
            rig.PlainEcho(Count / 10);
            rig.SendOnly(true, Count / 10);
            rig.SendOnly(false, Count / 10);
            var echo = new Sides();
            var send = new Sides();
            var pacedCpu = new Sides();
            var pacedDelivered = new Sides();
            var pacedLatency = new Sides();
            var idle = new List<double>();
            for (var i = 0; i < runs; i++)
            {
                echo.Add(Rate(() => rig.PumpEcho(Count)), Rate(() => rig.PlainEcho(Count)));
                send.Add(Rate(() => rig.SendOnly(true, Count)), Rate(() => rig.SendOnly(false, Count)));
                var p = rig.Paced(true, 60, PacedFrames);
                var b = rig.Paced(false, 60, PacedFrames);
                pacedCpu.Add(p.CpuMsPerFrame, b.CpuMsPerFrame);
                // Scales a count per run to one per second: 114 delivered over 120 frames is 57.
                pacedDelivered.Add(p.Delivered * 60.0 / PacedFrames, b.Delivered * 60.0 / PacedFrames);
                pacedLatency.Add(p.LatencyFrames, b.LatencyFrames);
                // With nothing sent there is one figure and no pair to compare, hence a plain
                // list.
                idle.Add(rig.PacedIdle(60, PacedFrames));
            }
            echo.Print(size, "echo, frames flat out, messages/s", higherIsBetter: true);
            send.Print(size, "send only, messages/s", higherIsBetter: true);
            pacedDelivered.Print(size, "paced 60/s, one sent a frame: delivered/s", higherIsBetter: true);
            pacedLatency.Print(size, "paced: frames from send to Receive", higherIsBetter: false);
            pacedCpu.Print(size, "paced: process CPU ms per frame", higherIsBetter: false);
            Console.WriteLine($"{size,5} B  paced, nothing sent: process CPU ms per frame min {idle.Min():F3} median {Median(idle):F3}");
        }
        Console.WriteLine($"load after {File.ReadAllText("/proc/loadavg").Trim()}");
    }

    /// <summary>
    /// Divides by the count the action returns, not the count asked for: 100,000 in 0.5 s gives
    /// 200,000.
    /// </summary>
    private static double Rate(Func<int> run)
    {
        var clock = Stopwatch.StartNew();
        var n = run();
        return n / clock.Elapsed.TotalSeconds;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>The pump's and the baseline's figures of one measure, run by run.</summary>
    private sealed class Sides
    {
        /// <summary>
        /// The three lists run in parallel: one index is one run.
        /// </summary>
        private readonly List<double> pump = [];
        private readonly List<double> plain = [];
        private readonly List<double> ratios = [];

        public void Add(double p, double b)
        {
            pump.Add(p);
            plain.Add(b);
            // The ratio is taken within a run, where both sides met similar load. Print shows the
            // median of these ratios, which can differ from the ratio of the two medians.
            ratios.Add(p / b);
        }

        public void Print(int size, string what, bool higherIsBetter)
        {
            // Needs at least one Add, since Max and Min throw on an empty list. The flag changes
            // only which end counts as best; the ratio stays pump over baseline, so below 1
            // favours the pump for latency and CPU but the baseline for rates.
            var bestP = higherIsBetter ? pump.Max() : pump.Min();
            var bestB = higherIsBetter ? plain.Max() : plain.Min();
            Console.WriteLine($"{size,5} B  {what}: pump best {bestP:G4} median {Median(pump):G4}; baseline best {bestB:G4} median {Median(plain):G4}; pump / baseline median {Median(ratios):F2} (runs {ratios.Min():F2}–{ratios.Max():F2})");
        }
    }
}
