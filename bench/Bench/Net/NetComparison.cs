using System.Diagnostics;
using System.Globalization;

namespace Bench.Net;

/// <summary>
/// Messages per second to the local echo server and back, client and pump against plain sockets,
/// runs interleaved in one process so machine load hits all sides alike.
/// Run: dotnet run -c Release --project bench/Bench -- net [runs]
/// </summary>
internal static class NetComparison
{
    private const int Count = 100_000;

    public static void Run(string[] args)
    {
        var runs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 7;
        Console.WriteLine($"{Environment.ProcessorCount} cores, {runs} runs of {Count} messages each, {NetEchoRig.Window} in flight; messages/s");
        foreach (var size in new[] { 64, 1024 })
        {
            using var rig = new NetEchoRig(size);
            rig.PumpEcho(Count / 10);
            rig.PlainEcho(rig.SameOptions, Count / 10);
            rig.PlainEcho(rig.DefaultOptions, Count / 10);
            rig.PlainEcho(rig.DefaultOptions, Count / 10, gather: true);
            var pump = new List<double>();
            var same = new List<double>();
            var defaults = new List<double>();
            var gathered = new List<double>();
            var ratios = new List<double>();
            var gatheredRatios = new List<double>();
            for (var i = 0; i < runs; i++)
            {
                var p = Rate(() => rig.PumpEcho(Count));
                var s = Rate(() => rig.PlainEcho(rig.SameOptions, Count));
                var d = Rate(() => rig.PlainEcho(rig.DefaultOptions, Count));
                var g = Rate(() => rig.PlainEcho(rig.DefaultOptions, Count, gather: true));
                pump.Add(p);
                same.Add(s);
                defaults.Add(d);
                gathered.Add(g);
                ratios.Add(p / s);
                gatheredRatios.Add(p / g);
            }
            Console.WriteLine($"{size,5} B  client+pump best {pump.Max(),9:F0} median {Median(pump),9:F0}");
            Console.WriteLine($"{size,5} B  plain, same options best {same.Max(),9:F0} median {Median(same),9:F0}");
            Console.WriteLine($"{size,5} B  plain, default options best {defaults.Max(),9:F0} median {Median(defaults),9:F0}");
            Console.WriteLine($"{size,5} B  plain, default options, gathered writes best {gathered.Max(),9:F0} median {Median(gathered),9:F0}");
            Console.WriteLine($"{size,5} B  client+pump / plain same options: median {Median(ratios):F2}; / plain defaults: {Median(pump) / Median(defaults):F2}; / plain gathered: {Median(gatheredRatios):F2}");
        }
    }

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
}
