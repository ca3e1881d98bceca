/*
 * Picks what to run from the first argument: codecs, net and png start their own comparisons, and
 * anything else, including no arguments, goes to BenchmarkDotNet's switcher for this assembly.
 */
using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "codecs")
        {
            Codecs.CodecComparison.Run(args);
            return;
        }
        if (args.Length > 0 && args[0] == "net")
        {
            Net.NetComparison.Run(args);
            return;
        }
        if (args.Length > 0 && args[0] == "png")
        {
            Imaging.PngComparison.Run(args);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
