using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine.Bundles;
using Engine.Navigation;
using Host.Content.Compression;
using Host.Content.Images;
using Host.Content.Manifests;

namespace ContentBuilder;

/// <summary>
/// Builds the content of the game from a source folder: bundle files, their LZMA-alone forms for
/// the content servers and the package, the full, in-package and server manifests, and bsdiff 4
/// patches from an earlier build. The same source gives the same bytes. See docs/content-builder.md.
/// </summary>
public sealed class Builder
{
    /// <summary>Decoded bundle files, as the game's storage folder holds them.</summary>
    public const string BundlesFolder = "bundles";

    /// <summary>What the content servers publish: packed bundles, "manifest2" and "Patches/".</summary>
    public const string CdnFolder = "cdn";

    /// <summary>The patch folder inside <see cref="CdnFolder"/>.</summary>
    public const string PatchesFolder = "Patches";

    /// <summary>The package's asset folder: packed package bundles and "manifest_in".</summary>
    public const string PackageFolder = "package";

    /// <summary>The server manifest text.</summary>
    public const string ServerManifestFile = "server_manifest";

    /// <summary>The server manifest as the sign-on field "mf_d" carries it.</summary>
    public const string ServerFieldFile = "mf_d.txt";

    private static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly BuildOptions options;

    public Builder(BuildOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        this.options = options;
    }

    private static bool IsInside(string path, string folder)
    {
        var f = Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar;
        var p = Path.TrimEndingDirectorySeparator(path) + Path.DirectorySeparatorChar;
        return p.StartsWith(f, StringComparison.Ordinal);
    }

    /// <summary>Builds everything into the output folder.</summary>
    /// <exception cref="ContentBuildException">The layout or a source file is unusable; nothing is half-published in the manifests.</exception>
    /// <exception cref="IOException">A file cannot be read or written.</exception>
    public BuildResult Build()
    {
        var source = Path.GetFullPath(options.SourceFolder);
        var output = Path.GetFullPath(options.OutputFolder);
        var previous = options.PreviousBuild == null ? null : Path.GetFullPath(options.PreviousBuild);
        if (previous != null && string.Equals(Path.TrimEndingDirectorySeparator(previous), Path.TrimEndingDirectorySeparator(output), StringComparison.Ordinal))
        {
            throw new ContentBuildException("The previous build must not be the output folder: " + output);
        }
        // A patch base that is not there would silently give a build without patches.
        if (previous != null && !Directory.Exists(previous))
        {
            throw new ContentBuildException("The previous build folder does not exist: " + previous);
        }
        // Output inside the source would be read back as content by the next build.
        if (IsInside(output, source))
        {
            throw new ContentBuildException("The output folder must not be inside the source folder: " + output);
        }
        var layout = BuildLayout.Read(source);
        var bundleDir = Fresh(output, BundlesFolder);
        var cdnDir = Fresh(output, CdnFolder);
        var packageDir = Fresh(output, PackageFolder);
        var patchDir = Path.Combine(cdnDir, PatchesFolder);
        Directory.CreateDirectory(patchDir);

        var built = new List<BuiltBundle>(layout.Bundles.Count);
        var textures = new List<TexInfo>();
        var prefabNames = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var patches = previous == null ? null : new Dictionary<string, uint>(StringComparer.Ordinal);
        var n = 0;
        foreach (var layoutBundle in layout.Bundles)
        {
            n++;
            // The bundle goes to its file and is read back from there as a stream, so a large
            // bundle is held once (its entries) while it is written and not at all while it is packed.
            var bundlePath = Path.Combine(bundleDir, layoutBundle.Name);
            var assets = WriteBundle(source, layoutBundle, textures, prefabNames, bundlePath);
            var cdnPath = Path.Combine(cdnDir, layoutBundle.Name);
            var (fileBytes, packedBytes) = Pack(bundlePath, cdnPath, options.Preset, new StepProgress(layoutBundle.Name, "compressing", options.Progress, options.Clock));
            if (layoutBundle.Package)
            {
                File.Copy(cdnPath, Path.Combine(packageDir, layoutBundle.Name));
            }
            var line = new AB
            {
                bundle = layoutBundle.Name,
                priority = layoutBundle.Priority,
                assets = assets,
                dependencies = layoutBundle.Dependencies,
                size = Kilobytes(packedBytes),
                hash2 = ContentHash.OfFile(cdnPath),
                hash = ContentHash.OfFile(bundlePath),
            };
            var (patchedFrom, patchBytes) = MakePatch(previous, layoutBundle.Name, bundlePath, line.hash, patchDir, patches);
            built.Add(new BuiltBundle(line, fileBytes, packedBytes, layoutBundle.Package, patchedFrom, patchBytes));
            options.Progress?.Invoke(ProgressLine(n, layout.Bundles.Count, built[^1]));
        }

        foreach (var t in textures)
        {
            var dot = t.resName.IndexOf('.');
            t.isAtlas = dot > 0 && prefabNames.Contains(t.resName[..dot] + ".prefab");
        }

        var full = new FullManifest();
        var inpack = new FullManifest();
        var server = new MyManifest { patches = patches };
        foreach (var b in built)
        {
            var line = b.Line.Copy();
            line.assets = [.. line.assets];
            full.AddAB(line);
            server.Add(b.Line);
            if (b.InPackage)
            {
                inpack.AddAB(line);
            }
        }
        full.SetTexInfos(textures);
        full.Simplify();
        inpack.SetImageString(full);
        inpack.simplified = true;

        var fullText = full.ToString();
        File.WriteAllBytes(Path.Combine(output, ManifestNames.SimpleManifestName), utf8.GetBytes(fullText));
        File.WriteAllBytes(Path.Combine(cdnDir, ManifestNames.SimpleManifestName), LzmaAlone.Encode(utf8.GetBytes(fullText), options.Preset));
        File.WriteAllBytes(Path.Combine(packageDir, ManifestNames.InpackManifestName), utf8.GetBytes(inpack.ToString()));
        File.WriteAllBytes(Path.Combine(output, ServerManifestFile), utf8.GetBytes(server.ToString()));
        var field = ServerManifestField.Encode(server);
        File.WriteAllText(Path.Combine(output, ServerFieldFile), field, utf8);

        options.Progress?.Invoke(Summary(built, textures.Count));
        return new BuildResult(built, textures, full, inpack, server, field);
    }

    // Writes the bundle file; returns its assets.
    private static string[] WriteBundle(string source, LayoutBundle layoutBundle, List<TexInfo> textures, HashSet<string> prefabNames, string path)
    {
        var (writer, assets) = BuildBundle(source, layoutBundle, textures, prefabNames);
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        writer.WriteTo(file);
        return assets;
    }

    // The LZMA-alone form with the decoded size in its header (as bundle files are served), streamed
    // from the bundle file. Returns both sizes.
    private static (int FileBytes, int PackedBytes) Pack(string bundlePath, string packedPath, int preset, StepProgress progress)
    {
        using var src = new ProgressStream(new FileStream(bundlePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan), progress);
        using var dst = new FileStream(packedPath, FileMode.Create, FileAccess.ReadWrite, FileShare.None);
        var decoded = src.Length;
        LzmaAlone.Encode(src, dst, preset);
        Span<byte> size = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(size, (ulong)decoded);
        dst.Position = 5;
        dst.Write(size);
        return (checked((int)decoded), checked((int)dst.Length));
    }

    private static (BundleWriter Writer, string[] Assets) BuildBundle(string source, LayoutBundle layoutBundle, List<TexInfo> textures, HashSet<string> prefabNames)
    {
        var folder = Path.Combine(source, layoutBundle.Folder);
        var writer = new BundleWriter(layoutBundle.Name);
        foreach (var d in layoutBundle.Dependencies)
        {
            writer.AddDependency(d);
        }
        var root = layoutBundle.EffectiveAssetRoot;
        var assets = new List<string>();
        var scripts = FullManifest.IsLuaBundle(layoutBundle.Name);
        var files = SourceFiles(folder);
        var models = ImportModels(folder, files, layoutBundle.Name, out var buffers);
        foreach (var rel in files)
        {
            var where = layoutBundle.Name + ":" + rel;
            if (models.TryGetValue(rel, out var meshes))
            {
                foreach (var (meshPath, payload) in meshes)
                {
                    var meshAsset = root + meshPath;
                    CheckAssetPath(meshAsset, layoutBundle.Name);
                    Add(writer, meshAsset, BundleAssetKind.Mesh, payload, where);
                    assets.Add(meshAsset);
                }
                continue;
            }
            if (rel.EndsWith(NavGridSource.Extension, StringComparison.OrdinalIgnoreCase))
            {
                // A navigation grid's source: its entry is the built surface, under the name the loaders ask for.
                var navAsset = root + rel[..^NavGridSource.Extension.Length] + ".asset";
                CheckAssetPath(navAsset, layoutBundle.Name);
                var surface = NavGridSource.Parse(File.ReadAllBytes(Path.Combine(folder, rel)), where);
                Add(writer, navAsset, BundleAssetKind.NavMesh, NavMeshPayload.Encode(surface), where);
                assets.Add(navAsset);
                continue;
            }
            if (buffers.Contains(Path.GetFullPath(Path.Combine(folder, rel))) && rel.EndsWith(".bin", StringComparison.OrdinalIgnoreCase))
            {
                // A model's buffer: its meshes are the entries.
                continue;
            }
            var assetPath = root + rel;
            CheckAssetPath(assetPath, layoutBundle.Name);
            var bytes = File.ReadAllBytes(Path.Combine(folder, rel));
            var kind = BundleFormat.KindForPath(assetPath);
            if (kind is BundleAssetKind.Prefab or BundleAssetKind.Scene or BundleAssetKind.Material or BundleAssetKind.Data or BundleAssetKind.Atlas)
            {
                CheckJson(bytes, where);
            }
            if (kind == BundleAssetKind.Mesh)
            {
                CheckMesh(bytes, where);
            }
            Add(writer, assetPath, kind, bytes, where);
            assets.Add(assetPath);
            var file = rel[(rel.LastIndexOf('/') + 1)..];
            if (kind == BundleAssetKind.Prefab)
            {
                prefabNames.Add(file);
            }
            if (kind == BundleAssetKind.Texture && !scripts)
            {
                var png = PngHeader.Read(bytes, where);
                textures.Add(new TexInfo(file, png.Width, png.Height, png.IsTransparent));
            }
        }
        return (writer, [.. assets]);
    }

    private static void Add(BundleWriter writer, string assetPath, BundleAssetKind kind, byte[] bytes, string where)
    {
        try
        {
            writer.Add(assetPath, kind, bytes);
        }
        catch (ArgumentException e)
        {
            throw new ContentBuildException(where + ": " + e.Message, e);
        }
    }

    // Each model file's meshes as (path relative to the bundle folder, payload): "dir/Model.gltf"
    // holding "Rock" gives "dir/Model/Rock.mesh". The full paths of the files the models read come
    // back in buffers.
    private static Dictionary<string, List<(string Path, byte[] Payload)>> ImportModels(string folder, List<string> files, string bundle, out HashSet<string> buffers)
    {
        var models = new Dictionary<string, List<(string, byte[])>>(StringComparer.Ordinal);
        buffers = new HashSet<string>(StringComparer.Ordinal);
        foreach (var rel in files)
        {
            if (!ModelImporter.IsModel(rel))
            {
                continue;
            }
            var where = bundle + ":" + rel;
            var stem = rel[..rel.LastIndexOf('.')];
            var list = new List<(string, byte[])>();
            foreach (var (name, mesh) in ModelImporter.Import(Path.Combine(folder, rel), where, buffers))
            {
                list.Add((stem + "/" + name + BundleFormat.MeshExtension, MeshPayload.Encode(mesh)));
            }
            models[rel] = list;
        }
        return models;
    }

    private static void CheckMesh(byte[] bytes, string where)
    {
        try
        {
            MeshPayload.Decode(bytes);
        }
        catch (BundleFormatException e)
        {
            throw new ContentBuildException(where + ": " + e.Message, e);
        }
    }

    // Files under a bundle folder as "/"-separated relative paths, sorted, hidden ones left out.
    private static List<string> SourceFiles(string folder)
    {
        var list = new List<string>();
        foreach (var path in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(folder, path).Replace(Path.DirectorySeparatorChar, '/');
            if (rel.Split('/').Any(part => part.StartsWith('.')))
            {
                continue;
            }
            list.Add(rel);
        }
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    private static void CheckAssetPath(string assetPath, string bundle)
    {
        // Manifest lines escape nothing, so these would split a line or a list.
        if (assetPath.IndexOfAny(['=', ',', '|', '\n', '\r']) >= 0)
        {
            throw new ContentBuildException(bundle + ": asset path holds a character the manifests cannot carry: \"" + assetPath + "\"");
        }
    }

    private static void CheckJson(byte[] bytes, string where)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 64 });
        }
        catch (JsonException e)
        {
            throw new ContentBuildException(where + ": not valid JSON: " + e.Message, e);
        }
    }

    private (string? From, int Bytes) MakePatch(string? previous, string name, string bundlePath, string hash, string patchDir, Dictionary<string, uint>? patches)
    {
        if (previous == null)
        {
            return (null, 0);
        }
        var oldPath = Path.Combine(previous, BundlesFolder, name);
        if (!File.Exists(oldPath))
        {
            return (null, 0);
        }
        var oldHash = ContentHash.OfFile(oldPath);
        if (string.Equals(oldHash, hash, StringComparison.Ordinal))
        {
            return (null, 0);
        }
        // bsdiff's suffix search needs both files whole; only a changed bundle pays for it.
        var progress = new StepProgress(name, "diffing", options.Progress, options.Clock);
        var patch = BsDiff.Create(File.ReadAllBytes(oldPath), File.ReadAllBytes(bundlePath), progress.Report);
        File.WriteAllBytes(Path.Combine(patchDir, oldHash), patch);
        patches![oldHash] = Kilobytes(patch.Length);
        return (oldHash, patch.Length);
    }

    private static uint Kilobytes(int bytes) => (uint)Math.Max(1, (bytes + 1023) / 1024);

    private static string Fresh(string output, string name)
    {
        var dir = Path.Combine(output, name);
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static string ProgressLine(int n, int total, BuiltBundle b)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"[{n}/{total}] {b.Name}: {b.Line.assets.Length} assets, {b.FileBytes} bytes, {b.PackedBytes} packed");
        if (b.PatchedFrom != null)
        {
            sb.Append(CultureInfo.InvariantCulture, $", patch {b.PatchBytes} bytes from {b.PatchedFrom[..12]}");
        }
        sb.Append(", hash ").Append(b.Hash.AsSpan(0, 12));
        return sb.ToString();
    }

    private static string Summary(List<BuiltBundle> built, int textures)
    {
        long packed = 0;
        int inPackage = 0, patches = 0;
        foreach (var b in built)
        {
            packed += b.PackedBytes;
            inPackage += b.InPackage ? 1 : 0;
            patches += b.PatchedFrom != null ? 1 : 0;
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"Built {built.Count} bundles ({inPackage} in the package), {textures} textures, {patches} patches, {packed} bytes packed");
    }
}
