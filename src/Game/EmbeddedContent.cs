using System.Security.Cryptography;
using System.Text;
using ContentBuilder;

namespace Game;

/// <summary>
/// The sample content built for the local services: rebuilt when the source changed, with the
/// last build kept as the base of binary patches, so a changed bundle reaches an earlier install
/// as a patch. Layout: "current" (the build), "previous" (the one before), "served" (the content
/// servers' folder with the platform folder inside).
/// </summary>
public sealed class EmbeddedContent
{
    private const string StampFile = "source.sha256";

    private EmbeddedContent(string root, string manifestField, bool rebuilt)
    {
        Root = root;
        ManifestField = manifestField;
        Rebuilt = rebuilt;
    }

    /// <summary>The cache folder.</summary>
    public string Root { get; }

    /// <summary>The current build.</summary>
    public string Current => Path.Combine(Root, "current");

    /// <summary>The package folder of the current build.</summary>
    public string PackageFolder => Path.Combine(Current, Builder.PackageFolder);

    /// <summary>What the content servers serve.</summary>
    public string ServedFolder => ServedFolderIn(Root);

    /// <summary>The server manifest as the sign-on field "mf_d" carries it.</summary>
    public string ManifestField { get; }

    /// <summary>True when this run built the content.</summary>
    public bool Rebuilt { get; }

    /// <summary>The folder the content servers serve for the cache folder <paramref name="root"/>.</summary>
    public static string ServedFolderIn(string root) => Path.Combine(root, "served");

    /// <summary>The "samples" folder at or above <paramref name="start"/>, or null.</summary>
    public static string? FindSamples(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "samples");
            if (File.Exists(Path.Combine(candidate, BuildLayout.FileName)))
            {
                return candidate;
            }
        }
        return null;
    }

    /// <summary>Builds <paramref name="source"/> into <paramref name="root"/> unless the build there is of the same source.</summary>
    /// <exception cref="ContentBuildException">The source cannot be built.</exception>
    /// <exception cref="IOException">The cache folder cannot be written.</exception>
    public static EmbeddedContent Ensure(string source, string root, Action<string> log)
    {
        Directory.CreateDirectory(root);
        var stamp = Fingerprint(source);
        var current = Path.Combine(root, "current");
        var previous = Path.Combine(root, "previous");
        var stampPath = Path.Combine(current, StampFile);
        var fieldPath = Path.Combine(current, Builder.ServerFieldFile);
        if (File.Exists(stampPath) && File.ReadAllText(stampPath) == stamp && File.Exists(fieldPath))
        {
            log("Sample content up to date: " + current);
            return new EmbeddedContent(root, File.ReadAllText(fieldPath).Trim(), false);
        }
        string? basis = null;
        if (File.Exists(stampPath))
        {
            // The last good build becomes the base of the patches.
            if (Directory.Exists(previous))
            {
                Directory.Delete(previous, true);
            }
            Directory.Move(current, previous);
            basis = previous;
        }
        else if (Directory.Exists(current))
        {
            Directory.Delete(current, true);
        }
        log("Building sample content from " + source + (basis == null ? "" : " with patches from the last build"));
        var result = new Builder(new BuildOptions
        {
            SourceFolder = source,
            OutputFolder = current,
            PreviousBuild = basis,
            Preset = 1,
            Progress = log,
        }).Build();
        // Written last: a build cut short is built again on the next start.
        File.WriteAllText(stampPath, stamp);
        return new EmbeddedContent(root, result.ServerManifestField, true);
    }

    /// <summary>Copies the build's content-server files into <see cref="ServedFolder"/> under the platform folder the game asks for ("webplayer/").</summary>
    public void Publish(string platformFolder) =>
        DevServer.LocalServices.CopyFolder(Path.Combine(Current, Builder.CdnFolder), Path.Combine(ServedFolder, platformFolder.TrimEnd('/')));

    /// <summary>SHA-256 over the relative paths and bytes of every file of the source (dot files left out).</summary>
    public static string Fingerprint(string source)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var root = Path.GetFullPath(source);
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(r => !r.Split('/').Any(p => p.StartsWith('.')))
            .OrderBy(r => r, StringComparer.Ordinal);
        foreach (var rel in files)
        {
            sha.AppendData(Encoding.UTF8.GetBytes(rel + "\n"));
            var bytes = File.ReadAllBytes(Path.Combine(root, rel));
            sha.AppendData(BitConverter.GetBytes((long)bytes.Length));
            sha.AppendData(bytes);
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }
}
