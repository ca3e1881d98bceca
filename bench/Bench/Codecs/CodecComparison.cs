/*
 * Generates sample files in a temp folder, has the in-process codecs and the command-line tools do
 * the same work on them, and prints how long each side took. Run calls CompareLzma and then
 * ComparePatch. Each passes a pair of actions to Interleave for timing, compares the outputs with
 * the known answer through Same, and prints through Report. The programs xz, sh, bsdiff and
 * bspatch must be installed, since Tool throws when one cannot start or exits with an error. The
 * tools' times include starting a process; ours do not.
 */
using System.Diagnostics;
using System.Globalization;
using Host.Content.Compression;

namespace Bench.Codecs;

/// <summary>
/// Times our LZMA-alone decoder and bsdiff applier against the xz and bspatch commands on the
/// same files in one run (data generated into a temp folder and removed afterwards).
/// Run: dotnet run -c Release --project bench/Bench -- codecs [runs]
/// </summary>
internal static class CodecComparison
{
    private const int LzmaSize = 64 << 20;
    private const int PatchSize = 32 << 20;

    public static void Run(string[] args)
    {
        // The first argument is the mode word, so the run count is the second; text that is not a
        // number throws here, before any folder is made.
        int runs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        // The process id keeps the folders of two simultaneous runs apart.
        string dir = Path.Combine(Path.GetTempPath(), "codec-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            Console.WriteLine($"{Environment.ProcessorCount} cores, {runs} runs each, best and median in ms");
            CompareLzma(dir, runs);
            ComparePatch(dir, runs);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static void CompareLzma(string dir, int runs)
    {
        string plain = Path.Combine(dir, "bundle");
        File.WriteAllBytes(plain, SampleData.Mixed(LzmaSize, 1));
        // The -k option keeps the plain file, which Same needs later as the expected output; xz
        // writes the packed one beside it with .lzma added.
        Tool("xz", "--format=lzma", "-6", "-k", plain);
        string packed = plain + ".lzma";
        Console.WriteLine($"LZMA-alone: {LzmaSize >> 20} MiB decoded, {new FileInfo(packed).Length / 1024} KiB packed (xz -6)");
        string ours = Path.Combine(dir, "ours"), theirs = Path.Combine(dir, "theirs");

        // With -dc xz writes to standard output, so a shell is needed to redirect it into a file.
        var (a, b) = Interleave(runs,
            () => LzmaAlone.DecodeFile(packed, ours),
            () => Shell($"xz --format=lzma -dc '{packed}' > '{theirs}'"));
        // Checked after the timing, so reading the files back costs neither side; what is compared
        // is the output left by the last run.
        Same(plain, ours);
        Same(plain, theirs);
        Report("LzmaAlone.DecodeFile", a, "xz --format=lzma -dc", b);
    }

    private static void ComparePatch(string dir, int runs)
    {
        byte[] old = SampleData.Mixed(PatchSize, 2);
        byte[] neu = SampleData.Edited(old, 3);
        string oldFile = Path.Combine(dir, "old"), newFile = Path.Combine(dir, "new");
        File.WriteAllBytes(oldFile, old);
        File.WriteAllBytes(newFile, neu);
        string toolPatch = Path.Combine(dir, "tool.patch"), ourPatch = Path.Combine(dir, "our.patch");

        // Making a patch is timed once per side with no warm-up, so these two figures are rougher
        // than the ones from Interleave.
        var sw = Stopwatch.StartNew();
        Tool("bsdiff", oldFile, newFile, toolPatch);
        double toolDiff = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        BsDiff.CreateFile(oldFile, newFile, ourPatch);
        double ourDiff = sw.Elapsed.TotalMilliseconds;
        Console.WriteLine($"bsdiff: {old.Length >> 20} MiB old, {neu.Length / 1048576.0:F1} MiB new; patch by bsdiff {new FileInfo(toolPatch).Length / 1024} KiB in {toolDiff:F0} ms, by BsDiff.CreateFile {new FileInfo(ourPatch).Length / 1024} KiB in {ourDiff:F0} ms");

        string ours = Path.Combine(dir, "ours"), theirs = Path.Combine(dir, "theirs");
        // Both appliers get both patches, which also shows that each side can read the format the
        // other writes.
        foreach (var (label, patch) in new[] { ("bsdiff tool's patch", toolPatch), ("our patch", ourPatch) })
        {
            var (a, b) = Interleave(runs,
                () => BsPatch.ApplyFile(oldFile, patch, ours),
                () => Tool("bspatch", oldFile, theirs, patch));
            Same(newFile, ours);
            Same(newFile, theirs);
            Report($"BsPatch.ApplyFile ({label})", a, "bspatch", b);
        }
    }

    /// <summary>
    /// One untimed call of each action comes first, so JIT compilation and cold file caches stay
    /// out of the figures. The timed calls then alternate, so a change in machine load falls on
    /// both sides.
    /// </summary>
    private static (List<double> Ours, List<double> Theirs) Interleave(int runs, Action ours, Action theirs)
    {
        ours();
        theirs();
        var a = new List<double>();
        var b = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            a.Add(Time(ours));
            b.Add(Time(theirs));
        }
        return (a, b);
    }

    private static double Time(Action action)
    {
        // Collecting before the clock starts keeps one run's garbage from being charged to the
        // next.
        GC.Collect();
        var sw = Stopwatch.StartNew();
        action();
        return sw.Elapsed.TotalMilliseconds;
    }

    private static void Report(string ours, List<double> a, string theirs, List<double> b)
    {
        double ma = Median(a), mb = Median(b);
        Console.WriteLine($"  {ours,-44} best {a.Min(),8:F1}  median {ma,8:F1}");
        Console.WriteLine($"  {theirs,-44} best {b.Min(),8:F1}  median {mb,8:F1}");
        // Above 1 means ours is faster: medians of 300 ms for the tool and 150 ms for ours print
        // 2.00.
        Console.WriteLine($"  ratio (reference / ours, median): {mb / ma:F2}");
    }

    private static double Median(List<double> xs)
    {
        // Sorts a copy, so the caller's list keeps its run order. An even count averages the
        // middle two: 1, 2, 3, 10 gives 2.5.
        var s = xs.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[(s.Count / 2) - 1] + s[s.Count / 2]) / 2;
    }

    private static void Same(string expected, string actual)
    {
        if (!File.ReadAllBytes(expected).AsSpan().SequenceEqual(File.ReadAllBytes(actual)))
        {
            throw new InvalidOperationException($"{actual} differs from {expected}");
        }
    }

    private static void Shell(string command) => Tool("sh", "-c", command);

    private static void Tool(string tool, params string[] args)
    {
        // Output is not redirected, so it goes to the console and no pipe can fill up and block
        // WaitForExit. ArgumentList passes each argument whole, without quoting.
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi) ?? throw new InvalidOperationException(tool + " did not start");
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{tool} exited {p.ExitCode}");
        }
    }
}
