using System.Text;
using Host.Content.Images;
using Host.Core.Logging;

namespace Host.Content.Manifests;

/// <summary>
/// One content manifest in memory (local "manifest_", in-package "manifest_in" or the
/// server's full "manifest2"): bundle lines by name (without case, in file order), the asset
/// index by file name (without case, built on demand) and the "I:" texture line.
/// Main thread only.
/// </summary>
public sealed class FullManifest : ABFetcher
{
    /// <summary>The "I:" line as read, prefix included, or null when absent.</summary>
    public string? imageLine;

    /// <summary>True once a read bundle line had a prefix, or after <see cref="Simplify"/>.</summary>
    public bool simplified;

    private readonly OrderedDictionary<string, AB> bundles = new(StringComparer.OrdinalIgnoreCase);
    private Dictionary<string, AB.ABIndexer>? index;

    /// <summary>True when the bundle lines carry shared prefixes.</summary>
    public bool IsSimplified => simplified;

    /// <summary>Number of bundles.</summary>
    public int Count => bundles.Count;

    /// <summary>Reads a manifest file; a missing file logs "Cannot find file: " + path and gives null, as does an unreadable one.</summary>
    public static FullManifest? Read(string path)
    {
        if (!File.Exists(path))
        {
            Logger.Log("Cannot find file: " + path);
            return null;
        }
        var m = new FullManifest();
        return m.TryReadFile(path) ? m : null;
    }

    /// <summary>A manifest read from <paramref name="text"/>.</summary>
    public static FullManifest ReadFromString(string text)
    {
        var m = new FullManifest();
        m.ReadFrom(new StringReader(text));
        return m;
    }

    /// <summary>As <see cref="ReadFromString"/> into this instance, logging the line count and the whole text first.</summary>
    public void ReadFromString2(string text)
    {
        Logger.Log("ReadFromString2   lins:" + text.Split('\n').Length);
        Logger.Log("ReadFromString2   content:" + text);
        ReadFrom(new StringReader(text));
    }

    /// <summary>Reads the file into this instance; a missing or unreadable file only logs a warning and leaves the manifest as it was.</summary>
    public void ReadFrom(string path)
    {
        if (!File.Exists(path))
        {
            Logger.LogWarning("Cannot find file: " + path);
            return;
        }
        TryReadFile(path);
    }

    /// <summary>
    /// Replaces the contents with the text of <paramref name="reader"/>: "I:" lines (the last
    /// wins), bundle lines, anything else skipped. A bundle whose name is unsafe as a file name
    /// (see <see cref="BundleName"/>) is logged and dropped.
    /// </summary>
    public void ReadFrom(TextReader reader)
    {
        var text = reader.ReadToEnd();
        bundles.Clear();
        imageLine = null;
        index = null;
        simplified = false;
        foreach (var line in text.Split('\n'))
        {
            if (line.StartsWith(ManifestNames.ImagePrefix, StringComparison.Ordinal))
            {
                imageLine = line;
                continue;
            }
            var ab = AB.Parse(line);
            if (ab == null)
            {
                continue;
            }
            if (!BundleName.IsSafe(ab.bundle))
            {
                Logger.LogError("Unsafe bundle name dropped: " + ab.bundle);
                continue;
            }
            AddAB(ab);
            if (ab.prefix.Length > 0)
            {
                simplified = true;
            }
        }
    }

    /// <summary>Writes every bundle line + LF in table order, then the "I:" line + LF when there is one.</summary>
    public void WriteTo(TextWriter writer)
    {
        foreach (var ab in bundles.Values)
        {
            writer.Write(ab.ToString());
            writer.Write('\n');
        }
        if (imageLine != null)
        {
            writer.Write(imageLine);
            writer.Write('\n');
        }
    }

    /// <summary>
    /// Writes the manifest to <paramref name="path"/> as UTF-8 through a temporary file and a
    /// rename, so the old file survives a crash. Failures are logged; true on success.
    /// </summary>
    public bool WriteTo(string path)
    {
        try
        {
            AtomicFile.WriteText(path, WriteTo);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("Failed to write manifest " + path + ": " + e.Message);
            return false;
        }
    }

    /// <summary>The manifest text as <see cref="WriteTo(TextWriter)"/> writes it.</summary>
    public override string ToString()
    {
        var w = new StringWriter();
        WriteTo(w);
        return w.ToString();
    }

    /// <summary>The bundle's line or null (names without case).</summary>
    public AB? Get(string? bundle) => bundle != null && bundles.TryGetValue(bundle, out var ab) ? ab : null;

    /// <inheritdoc/>
    public AB? GetAbByBundle(string bundle) => Get(bundle);

    /// <summary>The bundle table, in order.</summary>
    public IReadOnlyDictionary<string, AB> GetABMap() => bundles;

    /// <summary>The bundle lines, in order.</summary>
    public IEnumerable<AB> GetABs() => bundles.Values;

    /// <summary>Inserts, or replaces in place, by <see cref="AB.bundle"/>; drops the asset index.</summary>
    public void AddAB(AB ab)
    {
        bundles[ab.bundle] = ab;
        index = null;
    }

    /// <summary>Removes the bundle if present; drops the asset index.</summary>
    public void Remove(string bundle)
    {
        bundles.Remove(bundle);
        index = null;
    }

    /// <inheritdoc/>
    public void BundleFailed(string bundle) => Remove(bundle);

    /// <summary>The indexer of an asset file name (without case), or null; builds the index when needed.</summary>
    public AB.ABIndexer? GetABIndexer(string? assetName)
    {
        if (assetName == null)
        {
            return null;
        }
        index ??= BuildIndex();
        return index.TryGetValue(assetName, out var ix) ? ix : null;
    }

    /// <summary>True when this manifest has the item's bundle with the same non-empty hash.</summary>
    public bool IsCached(MyManifest.Item item) => SameHash(Get(item.bundle), item.hash);

    /// <summary>True when this manifest has the bundle with the same non-empty hash.</summary>
    public bool IsCached(AB ab) => SameHash(Get(ab.bundle), ab.hash);

    /// <summary>The bundle's hash, or null when the bundle is not listed.</summary>
    public string? GetHash(string bundle) => Get(bundle)?.hash;

    /// <summary>True when both list the same number of bundles and every bundle here has an equal hash there.</summary>
    public bool MatchTo(MyManifest server)
    {
        if (server.bundleHashMap.Count != bundles.Count)
        {
            return false;
        }
        foreach (var ab in bundles.Values)
        {
            if (!server.bundleHashMap.TryGetValue(ab.bundle, out var item)
                || !string.Equals(item.hash, ab.hash, StringComparison.Ordinal))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Simplifies every bundle line once (logs "Simplified manifest").</summary>
    public void Simplify()
    {
        if (simplified)
        {
            return;
        }
        Logger.Log("Simplified manifest");
        foreach (var ab in bundles.Values)
        {
            ab.Simplify();
        }
        index = null;
        simplified = true;
    }

    /// <summary>
    /// Start-up check of the local manifest: a non-empty one is simplified, and every bundle
    /// whose file is missing from <paramref name="storageFolder"/> (ending in "/") is removed.
    /// </summary>
    public void Validate(string storageFolder)
    {
        if (bundles.Count == 0)
        {
            return;
        }
        Simplify();
        var missing = new List<string>();
        foreach (var ab in bundles.Values)
        {
            if (!File.Exists(storageFolder + ab.bundle))
            {
                missing.Add(ab.bundle);
            }
        }
        foreach (var b in missing)
        {
            bundles.Remove(b);
        }
        index = null;
    }

    /// <summary>
    /// After the opening download: keeps only bundles that <paramref name="full"/> lists with the
    /// same hash (taking its lines), copies its "I:" line and writes the result to
    /// <paramref name="path"/> (the local manifest). False when writing failed (logged).
    /// </summary>
    public bool RefrshSave(FullManifest full, string path)
    {
        var kept = new List<AB>(bundles.Count);
        foreach (var ab in bundles.Values)
        {
            var other = full.Get(ab.bundle);
            if (other != null && string.Equals(other.hash, ab.hash, StringComparison.Ordinal))
            {
                kept.Add(other);
            }
        }
        bundles.Clear();
        foreach (var ab in kept)
        {
            bundles[ab.bundle] = ab;
        }
        index = null;
        imageLine = full.imageLine;
        return WriteTo(path);
    }

    /// <summary>A new manifest with the same "I:" line and a copy of every bundle line.</summary>
    public FullManifest Copy()
    {
        var m = new FullManifest { imageLine = imageLine, simplified = simplified };
        foreach (var ab in bundles.Values)
        {
            m.bundles[ab.bundle] = ab.Copy();
        }
        return m;
    }

    /// <summary>
    /// The texture entries of the "I:" line, or null when there is none. A line that does not
    /// parse is logged as an error and also gives null.
    /// </summary>
    public TexInfo[]? GetTexInfos()
    {
        if (imageLine == null)
        {
            return null;
        }
        try
        {
            return TexInfo.Parse(imageLine[ManifestNames.ImagePrefix.Length..]);
        }
        catch (FormatException e)
        {
            Logger.LogError("Bad texture line in manifest: " + e.Message);
            return null;
        }
    }

    /// <summary>Sets the "I:" line to the given entries.</summary>
    public void SetTexInfos(IEnumerable<TexInfo> list) => imageLine = ManifestNames.ImagePrefix + TexInfo.ToString(list);

    /// <summary>Copies the other manifest's "I:" line, or its absence.</summary>
    public void SetImageString(FullManifest other) => imageLine = other.imageLine;

    /// <summary>True when the bundle holds scripts (its name begins with "lua", without case).</summary>
    public static bool IsLuaBundle(string bundle) => bundle.StartsWith("lua", StringComparison.OrdinalIgnoreCase);

    private static bool SameHash(AB? ab, string hash) =>
        ab != null && hash.Length > 0 && string.Equals(ab.hash, hash, StringComparison.Ordinal);

    private bool TryReadFile(string path)
    {
        try
        {
            using var reader = new StreamReader(path, Encoding.UTF8);
            ReadFrom(reader);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("Failed to read manifest " + path + ": " + e.Message);
            return false;
        }
    }

    private Dictionary<string, AB.ABIndexer> BuildIndex()
    {
        var map = new Dictionary<string, AB.ABIndexer>(StringComparer.OrdinalIgnoreCase);
        foreach (var ab in bundles.Values)
        {
            foreach (var asset in ab.assets)
            {
                var ix = new AB.ABIndexer(ab, asset);
                if (map.TryGetValue(ix.name, out var first))
                {
                    Logger.LogError("FullManifest has dup " + ix.name + ". The bundles: " + first.ab.bundle + " and " + ab.bundle);
                }
                else
                {
                    map.Add(ix.name, ix);
                }
            }
        }
        return map;
    }
}
