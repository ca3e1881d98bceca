using System.Globalization;
using System.Text;
using Host.Core.Logging;

namespace Host.Content.Manifests;

/// <summary>
/// The server manifest: which bundles the current content version has and which patches the
/// content servers offer. Text records separated by "="; item fields separated by ",", the
/// patch record "P:" + hash|size pairs. Bundle names here compare with case.
/// Not thread-safe; one owner at a time.
/// </summary>
public sealed class MyManifest
{
    /// <summary>Bundle name to item (ordinal, case-sensitive); a later record replaces an earlier one.</summary>
    public readonly Dictionary<string, Item> bundleHashMap = new(StringComparer.Ordinal);

    /// <summary>Base hash to patch size in kilobytes (at least 1), or null without a patch record.</summary>
    public Dictionary<string, uint>? patches;

    /// <summary>Reads the file at <paramref name="path"/>; a missing or unreadable file is logged and gives null.</summary>
    public static MyManifest? ReadFrom(string path)
    {
        if (!File.Exists(path))
        {
            Logger.LogWarning("MyManifest does not exist: " + path);
            return null;
        }
        try
        {
            using var reader = new StreamReader(path, Encoding.UTF8);
            return ReadFrom(reader);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogException(e);
            return null;
        }
    }

    /// <summary>
    /// Reads a whole manifest text. Never throws: any failure is logged and gives null.
    /// Item records with an unsafe bundle name (see <see cref="BundleName"/>) are logged and dropped.
    /// </summary>
    public static MyManifest? ReadFrom(TextReader reader)
    {
        try
        {
            var text = reader.ReadToEnd();
            var manifest = new MyManifest();
            foreach (var record in text.Split('='))
            {
                if (record.StartsWith(ManifestNames.PatchPrefix, StringComparison.Ordinal))
                {
                    manifest.patches = ParsePatches(record[ManifestNames.PatchPrefix.Length..]);
                }
                else
                {
                    manifest.Add(record);
                }
            }
            return manifest;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            Logger.LogException(e);
            return null;
        }
    }

    /// <summary>
    /// Reads the body of a patch record (after "P:"): trimmed, then hash|size pairs; an odd last
    /// field is ignored, a size is stored as at least 1, a later pair replaces an earlier one.
    /// A pair whose size is not an unsigned decimal is logged and skipped.
    /// </summary>
    public static Dictionary<string, uint> ParsePatches(string text)
    {
        var table = new Dictionary<string, uint>(StringComparer.Ordinal);
        var f = text.Trim().Split('|');
        for (var i = 0; i + 1 < f.Length; i += 2)
        {
            if (!uint.TryParse(f[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var kb))
            {
                Logger.LogWarning("Bad patch size skipped: " + f[i]);
                continue;
            }
            table[f[i]] = Math.Max(kb, 1u);
        }
        return table;
    }

    /// <summary>The body of a patch record: hash|size pairs joined by "|", no trailing "|".</summary>
    public static string ToString(Dictionary<string, uint> patches)
    {
        var sb = new StringBuilder(patches.Count * 80);
        foreach (var (hash, kb) in patches)
        {
            if (sb.Length > 0)
            {
                sb.Append('|');
            }
            sb.Append(hash).Append('|').Append(kb.ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>Writes the manifest to <paramref name="path"/> in one step; failures are logged. True on success.</summary>
    public bool WriteTo(string path)
    {
        try
        {
            AtomicFile.WriteText(path, WriteTo);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogException(e);
            return false;
        }
    }

    /// <summary>Writes each item record + "=", then the patch record + "=" when there is a table.</summary>
    public void WriteTo(TextWriter writer)
    {
        foreach (var item in bundleHashMap.Values)
        {
            writer.Write(item.ToString());
            writer.Write('=');
        }
        if (patches != null)
        {
            writer.Write(ManifestNames.PatchPrefix);
            writer.Write(ToString(patches));
            writer.Write('=');
        }
    }

    /// <summary>The whole manifest text, as <see cref="WriteTo(TextWriter)"/> writes it.</summary>
    public override string ToString()
    {
        using var w = new StringWriter(CultureInfo.InvariantCulture);
        WriteTo(w);
        return w.ToString();
    }

    /// <summary>Inserts or replaces by <see cref="Item.bundle"/>.</summary>
    public void Add(Item item) => bundleHashMap[item.bundle] = item;

    /// <summary>Adds the item of a bundle line (bundle, priority, size, hash2, hash).</summary>
    public void Add(AB ab) => Add(Item.FromAB(ab));

    /// <summary>
    /// Adds the item parsed from one record; records that do not parse are dropped, and an
    /// unsafe bundle name is logged and dropped. True when the item was added.
    /// </summary>
    public bool Add(string text)
    {
        var item = new Item();
        if (!item.FromString(text))
        {
            return false;
        }
        if (!BundleName.IsSafe(item.bundle))
        {
            Logger.LogError("Unsafe bundle name dropped: " + item.bundle);
            return false;
        }
        Add(item);
        return true;
    }

    /// <summary>Removes the bundle's item if present.</summary>
    public void Remove(string bundle) => bundleHashMap.Remove(bundle);

    /// <summary>Kilobytes of the patch from the bundle with base hash <paramref name="hash"/>, or 0 when none is offered.</summary>
    public uint GetPatch(string? hash) =>
        hash != null && patches != null && patches.TryGetValue(hash, out var kb) ? kb : 0u;

    /// <summary>One bundle of the server manifest.</summary>
    public sealed class Item
    {
        /// <summary>Bundle name.</summary>
        public string bundle = string.Empty;

        /// <summary>Download priority (see <see cref="AB.priority"/>).</summary>
        public uint priority;

        /// <summary>Kilobytes of the full download.</summary>
        public uint size;

        /// <summary>Carried, never compared.</summary>
        public string hash2 = string.Empty;

        /// <summary>Content hash (see <see cref="ContentHash"/>).</summary>
        public string hash = string.Empty;

        /// <summary>An empty item, to be filled by <see cref="FromString"/>.</summary>
        public Item()
        {
        }

        /// <summary>An item without hashes (the full manifest's pseudo-bundle).</summary>
        public Item(string bundle, uint priority, uint size)
        {
            this.bundle = bundle;
            this.priority = priority;
            this.size = size;
        }

        /// <summary>The item of a bundle line.</summary>
        public static Item FromAB(AB ab) => new(ab.bundle, ab.priority, ab.size) { hash2 = ab.hash2, hash = ab.hash };

        /// <summary>
        /// Fills this item from one record: bundle, an empty field, priority, size, hash2 and an
        /// optional hash. False, with the item unchanged, for fewer than five fields (silently) or
        /// numbers that are not unsigned decimals (logged).
        /// </summary>
        public bool FromString(string text)
        {
            var f = text.Split(',');
            if (f.Length < 5)
            {
                return false;
            }
            if (!uint.TryParse(f[2], NumberStyles.None, CultureInfo.InvariantCulture, out var p)
                || !uint.TryParse(f[3], NumberStyles.None, CultureInfo.InvariantCulture, out var s))
            {
                Logger.LogWarning("Bad number in manifest record skipped: " + f[0]);
                return false;
            }
            bundle = f[0];
            priority = p;
            size = s;
            hash2 = f[4];
            hash = f.Length > 5 ? f[5] : string.Empty;
            return true;
        }

        /// <summary>The six-field record, without the "=".</summary>
        public override string ToString() =>
            string.Concat(bundle, ",,", priority.ToString(CultureInfo.InvariantCulture), ",",
                size.ToString(CultureInfo.InvariantCulture), ",", hash2, ",", hash);
    }
}
