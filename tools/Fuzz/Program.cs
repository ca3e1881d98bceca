using Engine;

namespace Fuzz;

/// <summary>
/// "Fuzz TARGET" serves one target to afl-fuzz (input on standard input or the file afl names);
/// "Fuzz TARGET FILE…" runs saved inputs once each and prints any finding; "Fuzz --list" names the targets;
/// "Fuzz --seeds OUT BUILT SAMPLES" writes starting inputs from a content builder output and the samples.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] == "--list")
        {
            Console.WriteLine(string.Join('\n', Targets.All.Keys));
            return args.Length == 0 ? 2 : 0;
        }
        if (args[0] == "--seeds" && args.Length == 4)
        {
            Seeds.Write(args[1], args[2], args[3]);
            return 0;
        }
        if (!Targets.All.TryGetValue(args[0], out var target))
        {
            Console.Error.WriteLine($"unknown target {args[0]}; known: {string.Join(", ", Targets.All.Keys)}");
            return 2;
        }
        if (args.Length > 1)
        {
            EngineLoop.Reset();
            var failed = 0;
            foreach (var file in args.Skip(1))
            {
                try
                {
                    target(File.ReadAllBytes(file));
                }
                catch (Exception e)
                {
                    failed++;
                    Console.WriteLine($"{file}: {e}");
                }
            }
            return failed == 0 ? 0 : 1;
        }
        // Instrumented code may run only once the fuzzer has mapped its coverage memory, inside Run.
        var ready = false;
        SharpFuzz.Fuzzer.Run(stream =>
        {
            if (!ready)
            {
                EngineLoop.Reset();
                ready = true;
            }
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            target(copy.ToArray());
        });
        return 0;
    }
}
