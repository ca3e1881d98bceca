using System.Text.RegularExpressions;
using Host.Content.Manifests;

namespace Game.Tests;

/// <summary>
/// The real executable against its embedded services, killed (SIGKILL) at file-system steps of a
/// content update and started again on the same storage: every restart reaches the game server,
/// the local manifest names only files that are there with its hash, settings and ids read, and
/// nothing already complete is fetched again. Two updates: a first start (package unpacks, whole
/// downloads) and a script update (patches). CI walks a few steps of each; set
/// GAMEHOST_CRASH_WALK=full to walk every step (docs/reliability.md).
/// </summary>
public sealed partial class CrashConsistencyTests : IDisposable, IClassFixture<WindowTesting.DisplayNotice>
{
    private const string WalkVariable = "GAMEHOST_CRASH_WALK";
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(90);
    private readonly SampleWorkFolder folder = new("gh-crash-");
    private readonly string work;

    public CrashConsistencyTests() => work = folder.Folder;

    public void Dispose() => folder.Dispose();

    private static bool FullWalk => Environment.GetEnvironmentVariable(WalkVariable) == "full";

    [WindowFact]
    public void Killed_at_any_step_of_an_update_the_next_start_recovers_and_fetches_nothing_complete_again()
    {
        var storage = Path.Combine(work, "storage");
        var keys = Path.Combine(work, "keys");
        var fresh = Path.Combine(work, "fresh");
        Directory.CreateDirectory(fresh);

        // First start from nothing: counted, then walked.
        var first = Count(storage, keys);
        Walk("first start", first, fresh, keys: null, ci: [("replace lua_game", 1)]);

        // A script update on top of that first start, fetched as patches: counted, then walked.
        Snapshot(storage, Path.Combine(work, "v1-storage"));
        Snapshot(keys, Path.Combine(work, "v1-keys"));
        var version = Path.Combine(work, "samples", "lua2", "Game", "Version.lua");
        File.WriteAllText(version, File.ReadAllText(version).Replace("number = 1", "number = 2", StringComparison.Ordinal));
        var update = Count(storage, keys);
        Assert.True(update.Output.Contains("Start patch:lua_game", StringComparison.Ordinal), update.Output);
        Walk("script update", update, Path.Combine(work, "v1-storage"), Path.Combine(work, "v1-keys"), ci: [("replace lua_game", 0), ("replace lua_game", 1)]);
    }

    // A run that only counts its steps, up to the game server's answer (the update is complete by then).
    private GameRun Count(string storage, string keys)
    {
        var run = Run(storage, keys, crashAt: 0, stopAtAnswer: true);
        Assert.True(run.Stopped && run.Find("Game server answered: Welcome, ") >= 0, run.Output);
        Assert.NotEmpty(Steps(run));
        return run;
    }

    // Kills before each step k (and once after the last); in CI only before or just after the named steps.
    private void Walk(string update, GameRun counted, string startStorage, string? keys, (string Step, int After)[] ci)
    {
        var steps = Steps(counted);
        IEnumerable<int> points = FullWalk
            ? Enumerable.Range(1, steps.Count + 1)
            : ci.Select(c => Point(steps, c.Step, c.After, counted)).Distinct();
        foreach (var k in points)
        {
            var storage = Path.Combine(work, "s-" + k);
            var keyStore = Path.Combine(work, "k-" + k);
            Snapshot(startStorage, storage);
            if (keys != null)
            {
                Snapshot(keys, keyStore);
            }
            var killed = Run(storage, keyStore, crashAt: k, stopAtAnswer: false);
            var what = update + ", killed before step " + k + (k <= steps.Count ? " (" + steps[k - 1] + ")" : " (after the last)");
            // Workers take their steps in their own order, so a run may have fewer steps than the
            // counted one; one that ran out of steps before k has simply finished the update.
            var ranOut = killed.ExitCode == 0 && Steps(killed).Count < k;
            Assert.True(killed.ExitCode == 137 || ranOut || k > steps.Count, what + ": the run was not killed\n" + killed.Output);
            var complete = CompleteBundles(storage);
            var again = Run(storage, keyStore, crashAt: -1, stopAtAnswer: true);
            Check(what, again, storage, keyStore, complete);
            Directory.Delete(storage, true);
            if (Directory.Exists(keyStore))
            {
                Directory.Delete(keyStore, true);
            }
        }
    }

    private static int Point(List<string> steps, string step, int after, GameRun counted)
    {
        var i = steps.FindIndex(x => x.StartsWith(step, StringComparison.Ordinal));
        Assert.True(i >= 0, "no step \"" + step + "\" in the update\n" + counted.Output);
        return i + 1 + after;
    }

    private static void Check(string what, GameRun again, string storage, string keys, IReadOnlyCollection<string> complete)
    {
        Assert.True(again.Stopped && again.Find("Game server answered: Welcome, ") >= 0, what + ": the restart did not reach the game server\n" + again.Output);
        Assert.DoesNotContain("Start-up global AuthKey: missing", again.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("Settings file corrupt", again.Output, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(storage, "settings.json")), what);
        Assert.True(File.Exists(Path.Combine(storage, "dvid.bin")) && File.Exists(Path.Combine(storage, "uvid.bin")), what + ": device or auth-key record missing");
        Assert.True(Directory.EnumerateFiles(keys, "*", SearchOption.AllDirectories).Any(), what + ": no install key");
        // The manifest names only files that are there, each with the manifest's hash.
        var manifest = FullManifest.Read(Path.Combine(storage, ManifestNames.ManifestName));
        Assert.NotNull(manifest);
        foreach (var ab in manifest!.GetABs())
        {
            var path = Path.Combine(storage, ab.bundle);
            Assert.True(File.Exists(path), what + ": the manifest names a missing " + ab.bundle);
            Assert.True(ContentHash.Matches(path, ab.hash), what + ": " + ab.bundle + " does not match its manifest line");
        }
        // What was complete and verified before the kill is not fetched again.
        foreach (var b in complete)
        {
            Assert.True(again.Find("Start patch:" + b) < 0 && again.Find("Fetch whole: " + b) < 0, what + ": " + b + " was complete but fetched again\n" + again.Output);
        }
    }

    // Bundles whose stored file already has the hash the content servers now serve.
    private IReadOnlyCollection<string> CompleteBundles(string storage)
    {
        var built = ServedHashes();
        return [.. built.Where(kv => File.Exists(Path.Combine(storage, kv.Key)) && ContentHash.Matches(Path.Combine(storage, kv.Key), kv.Value)).Select(kv => kv.Key)];
    }

    private Dictionary<string, string> ServedHashes()
    {
        var bundles = Path.Combine(work, "content", "current", "bundles");
        return Directory.EnumerateFiles(bundles).ToDictionary(f => Path.GetFileName(f), ContentHash.OfFile, StringComparer.Ordinal);
    }

    private static List<string> Steps(GameRun run) =>
        [.. run.Lines.Select(l => StepLine().Match(l)).Where(m => m.Success).Select(m => m.Groups[2].Value)];

    [GeneratedRegex(@"^File step (\d+): (.+)$")]
    private static partial Regex StepLine();

    // Time enough for a loaded machine; a restart is stopped as soon as the game server answered.
    private GameRun Run(string storage, string keys, int crashAt, bool stopAtAnswer)
    {
        var environment = new Dictionary<string, string>
        {
            ["GAMEHOST_STORAGE"] = storage,
            ["GAMEHOST_KEYSTORE"] = keys,
        };
        if (crashAt >= 0)
        {
            environment["GAMEHOST_CRASH_AT_STEP"] = crashAt.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return GameRun.StartUntil(work, RunLimit, environment, stopAtAnswer ? "Game server answered: " : null,
            "--samples", Path.Combine(work, "samples"),
            "--content-out", Path.Combine(work, "content"),
            "--quit-after", "12");
    }

    private static void Snapshot(string from, string to)
    {
        if (Directory.Exists(to))
        {
            Directory.Delete(to, true);
        }
        Directory.CreateDirectory(to);
        if (Directory.Exists(from))
        {
            GameRun.CopyFolder(from, to);
        }
    }
}
