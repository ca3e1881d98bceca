using System.Text.Json;
using System.Text.Json.Serialization;
using Host.Content.Manifests;

namespace ContentBuilder;

/// <summary>
/// The layout file ("bundles.json" in the source root): the bundles to build, in manifest
/// order. See docs/content-builder.md.
/// </summary>
public sealed class BuildLayout
{
    /// <summary>The layout file's name in the source root.</summary>
    public const string FileName = "bundles.json";

    private static readonly JsonSerializerOptions options = new()
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The bundles, in the order the manifests list them.</summary>
    [JsonPropertyName("bundles")]
    public List<LayoutBundle> Bundles { get; set; } = [];

    /// <summary>Reads and checks the layout file of <paramref name="sourceFolder"/>.</summary>
    /// <exception cref="ContentBuildException">The file is missing, not valid JSON, or describes an impossible build.</exception>
    public static BuildLayout Read(string sourceFolder)
    {
        var path = Path.Combine(sourceFolder, FileName);
        if (!File.Exists(path))
        {
            throw new ContentBuildException("No layout file: " + path);
        }
        BuildLayout? layout;
        try
        {
            layout = JsonSerializer.Deserialize<BuildLayout>(File.ReadAllBytes(path), options);
        }
        catch (JsonException e)
        {
            throw new ContentBuildException(path + ": " + e.Message, e);
        }
        if (layout == null)
        {
            throw new ContentBuildException(path + ": empty layout");
        }
        layout.Check(sourceFolder);
        return layout;
    }

    /// <summary>Checks names, folders and dependencies.</summary>
    /// <exception cref="ContentBuildException">A name is unsafe or repeated, a folder is missing or outside the source, a dependency is unknown or circular.</exception>
    public void Check(string sourceFolder)
    {
        var byName = new Dictionary<string, LayoutBundle>(StringComparer.OrdinalIgnoreCase);
        var root = Path.GetFullPath(sourceFolder);
        foreach (var b in Bundles)
        {
            if (!BundleName.IsSafe(b.Name))
            {
                throw new ContentBuildException("Unsafe bundle name: \"" + b.Name + "\"");
            }
            if (!byName.TryAdd(b.Name, b))
            {
                throw new ContentBuildException("Bundle listed twice: " + b.Name);
            }
            var folder = Path.GetFullPath(Path.Combine(root, b.Folder));
            if (b.Folder.Length == 0 || !folder.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                throw new ContentBuildException("Bundle " + b.Name + ": folder must lie inside the source folder: \"" + b.Folder + "\"");
            }
            if (!Directory.Exists(folder))
            {
                throw new ContentBuildException("Bundle " + b.Name + ": no folder " + folder);
            }
        }
        foreach (var b in Bundles)
        {
            foreach (var d in b.Dependencies)
            {
                if (!byName.ContainsKey(d))
                {
                    throw new ContentBuildException("Bundle " + b.Name + " depends on unknown bundle " + d);
                }
            }
        }
        var done = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var b in Bundles)
        {
            CheckCycle(b, byName, done, []);
        }
    }

    private static void CheckCycle(LayoutBundle b, Dictionary<string, LayoutBundle> byName, HashSet<string> done, List<string> path)
    {
        if (done.Contains(b.Name))
        {
            return;
        }
        if (path.Contains(b.Name, StringComparer.OrdinalIgnoreCase))
        {
            throw new ContentBuildException("Dependency cycle: " + string.Join(" -> ", path) + " -> " + b.Name);
        }
        path.Add(b.Name);
        foreach (var d in b.Dependencies)
        {
            CheckCycle(byName[d], byName, done, path);
        }
        path.RemoveAt(path.Count - 1);
        done.Add(b.Name);
    }
}
