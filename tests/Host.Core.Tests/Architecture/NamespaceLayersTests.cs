using System.Text.RegularExpressions;

namespace Host.Core.Tests.Architecture;

/// <summary>
/// The host is one assembly, so the compiler cannot keep its subsystems layered: this reads the sources
/// and pins which subsystem may name which. A subsystem names only those of a lower rank; those of one
/// rank (the world renderers and the services) may name each other as long as no cycle forms.
/// </summary>
public sealed partial class NamespaceLayersTests
{
    private static readonly Dictionary<string, int> Ranks = new(StringComparer.Ordinal)
    {
        ["Core"] = 0,
        ["Script"] = 1,
        ["Ui"] = 2,
        ["Content"] = 3,
        ["Net"] = 4,
        ["Render"] = 5,
        ["Terrain"] = 5,
        ["Overlays"] = 5,
        ["Battle"] = 5,
        ["Services"] = 5,
        ["Boot"] = 6,
    };

    [GeneratedRegex(@"^namespace Host\.(\w+)", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    // "Host.Net" in a using or a qualified name.
    [GeneratedRegex(@"(?<![\w.])(?:global::)?Host\.(?<name>[A-Z][A-Za-z]*)\b")]
    private static partial Regex QualifiedName();

    // "Render.RenderSetup" written from inside Host.*.
    [GeneratedRegex(@"(?<![\w.])(?<name>[A-Z][A-Za-z]*)\.(?<type>[A-Z]\w*)")]
    private static partial Regex RelativeName();

    [GeneratedRegex(@"//.*$|""(?:[^""\\]|\\.)*""", RegexOptions.Multiline)]
    private static partial Regex CommentOrString();

    private static string HostSource()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "GameHost.slnx")))
            {
                return Path.Combine(dir.FullName, "src", "Host");
            }
        }
        throw new DirectoryNotFoundException("GameHost.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>Subsystem → subsystems it names, with one file that does, from the sources under src/Host.</summary>
    private static Dictionary<string, Dictionary<string, string>> ReadGraph()
    {
        var root = HostSource();
        var graph = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (relative.Contains("/obj/", StringComparison.Ordinal) || relative.Contains("/bin/", StringComparison.Ordinal))
            {
                continue;
            }
            var text = File.ReadAllText(file);
            var ns = NamespaceLine().Match(text);
            if (!ns.Success)
            {
                continue;
            }
            var from = ns.Groups[1].Value;
            if (!graph.TryGetValue(from, out var targets))
            {
                graph[from] = targets = new Dictionary<string, string>(StringComparer.Ordinal);
            }
            var code = CommentOrString().Replace(text, "");
            foreach (Match m in QualifiedName().Matches(code))
            {
                var to = m.Groups["name"].Value;
                if (to != from)
                {
                    targets.TryAdd(to, relative);
                }
            }
            foreach (Match m in RelativeName().Matches(code))
            {
                // An unqualified "Content.X" may be a member named Content: it names the subsystem only
                // when X is a type or folder of that subsystem.
                var to = m.Groups["name"].Value;
                if (to != from && Ranks.ContainsKey(to) && IsSubsystemMember(root, to, m.Groups["type"].Value))
                {
                    targets.TryAdd(to, relative);
                }
            }
        }
        return graph;
    }

    private static bool IsSubsystemMember(string root, string subsystem, string name)
    {
        var folder = Path.Combine(root, subsystem);
        return Directory.Exists(folder)
            && (Directory.EnumerateFiles(folder, name + ".cs", SearchOption.AllDirectories).Any()
                || Directory.Exists(Path.Combine(folder, name)));
    }

    [Fact]
    public void Every_host_subsystem_has_a_place_in_the_layers()
    {
        var graph = ReadGraph();
        // The reader sees what start-up wiring plainly names (a using, and a name relative to Host).
        Assert.Contains("Content", graph["Boot"].Keys);
        Assert.Contains("Render", graph["Boot"].Keys);
        var unplaced = graph.Keys.Where(k => !Ranks.ContainsKey(k)).ToList();
        Assert.True(unplaced.Count == 0, "Give these subsystems a rank in NamespaceLayersTests: " + string.Join(", ", unplaced));
    }

    [Fact]
    public void Subsystems_name_only_those_below_them()
    {
        var faults = new List<string>();
        foreach (var (from, targets) in ReadGraph())
        {
            if (!Ranks.TryGetValue(from, out var rank))
            {
                continue;
            }
            foreach (var (to, file) in targets)
            {
                if (Ranks[to] > rank)
                {
                    faults.Add($"{from} -> {to} ({file})");
                }
            }
        }
        Assert.True(faults.Count == 0, "Upward references: " + string.Join("; ", faults));
    }

    [Fact]
    public void Subsystems_of_one_rank_form_no_cycle()
    {
        var graph = ReadGraph();
        var state = new Dictionary<string, int>(StringComparer.Ordinal);
        var path = new List<string>();

        string? Visit(string node)
        {
            state[node] = 1;
            path.Add(node);
            if (graph.TryGetValue(node, out var targets))
            {
                foreach (var next in targets.Keys)
                {
                    var seen = state.GetValueOrDefault(next);
                    if (seen == 1)
                    {
                        return string.Join(" -> ", path.Append(next));
                    }
                    if (seen == 0 && Visit(next) is { } cycle)
                    {
                        return cycle;
                    }
                }
            }
            path.RemoveAt(path.Count - 1);
            state[node] = 2;
            return null;
        }

        foreach (var node in graph.Keys.Order(StringComparer.Ordinal))
        {
            if (state.GetValueOrDefault(node) == 0 && Visit(node) is { } cycle)
            {
                Assert.Fail("Cycle between subsystems: " + cycle);
            }
        }
    }
}
