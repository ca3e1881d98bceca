/*
 * Replays saved fuzz inputs from tools/Fuzz through the parsers as ordinary tests, one theory case
 * for each key in Targets.All. Inputs lists a target's files in a fixed order, and the second test
 * keeps the corpus folders in step with the targets and limits the total size.
 */
using Engine;

namespace Fuzz.Tests;

/// <summary>
/// Runs every saved input of every fuzz target once: the minimised corpus (inputs that reach
/// distinct paths) and the findings (inputs that once broke a parser, kept after the fix).
/// </summary>
public sealed class ReplayTests : IDisposable
{
    private static readonly string fuzzFolder = FindFuzzFolder();

    public ReplayTests() => EngineLoop.Reset();

    public void Dispose() => EngineLoop.Reset();

    public static TheoryData<string> TargetNames => [.. Targets.All.Keys];

    [Theory]
    [MemberData(nameof(TargetNames))]
    public void SavedInputsKeepToTheParsersContract(string target)
    {
        var run = Targets.All[target];
        var files = Inputs("corpus", target).Concat(Inputs("findings", target)).ToArray();
        Assert.NotEmpty(files);
        var failures = new List<string>();
        foreach (var file in files)
        {
            try
            {
                // A target passes an input by returning; any exception is a failure. Failures are
                // gathered, so one bad file doesn't hide the rest.
                run(File.ReadAllBytes(file));
            }
            catch (Exception e)
            {
                failures.Add($"{Path.GetRelativePath(fuzzFolder, file)}: {e.GetType().Name}: {e.Message}");
            }
        }
        Assert.True(failures.Count == 0, string.Join('\n', failures));
    }

    [Fact]
    public void EveryTargetHasASavedCorpusAndTheCorpusStaysSmall()
    {
        var folders = Directory.GetDirectories(Path.Combine(fuzzFolder, "corpus")).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        // Both sides are sorted the same way, so a target without a folder fails, and so does a
        // folder without a target.
        Assert.Equal(Targets.All.Keys.Order(StringComparer.Ordinal), folders);
        var bytes = Directory.GetFiles(fuzzFolder, "*", SearchOption.AllDirectories)
            .Where(f => f.Contains("/corpus/", StringComparison.Ordinal) || f.Contains("/findings/", StringComparison.Ordinal))
            .Sum(f => new FileInfo(f).Length);
        Assert.True(bytes < 512 * 1024, $"saved inputs take {bytes} bytes");
    }

    private static IEnumerable<string> Inputs(string kind, string target)
    {
        var dir = Path.Combine(fuzzFolder, kind, target);
        // A target with no folder of this kind, such as one without findings, yields an empty
        // list.
        return Directory.Exists(dir) ? Directory.GetFiles(dir).Order(StringComparer.Ordinal) : [];
    }

    private static string FindFuzzFolder()
    {
        // Climbs from the build output until one directory holds both the solution file and
        // tools/Fuzz.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tools", "Fuzz");
            if (File.Exists(Path.Combine(dir.FullName, "GameHost.slnx")) && Directory.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("tools/Fuzz not found above " + AppContext.BaseDirectory);
    }
}
