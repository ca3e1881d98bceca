using System.Globalization;
using System.Text;
using Host.Core.Logging;

namespace Host.Content.Manifests;

/// <summary>
/// One bundle line of a content manifest: nine fields separated by "=", lists joined by ",".
/// Texts are never null; an empty text means "none". Main thread unless owned by one worker.
/// </summary>
public sealed class AB
{
    /// <summary>Bundle name; also its file name in the storage folder.</summary>
    public string bundle = string.Empty;

    /// <summary>Shared asset directory ending in "/", or empty when the line is not simplified.</summary>
    public string prefix = string.Empty;

    /// <summary>Shared asset extension starting with ".", or empty.</summary>
    public string postfix = string.Empty;

    /// <summary>0-9 required, 10-99 optional but fetched at start, 100 and above never at start.</summary>
    public uint priority;

    /// <summary>Size of the full download, in kilobytes.</summary>
    public uint size;

    /// <summary>Carried and copied, never compared.</summary>
    public string hash2 = string.Empty;

    /// <summary>Content hash (see <see cref="ContentHash"/>); equal texts mean equal bundles.</summary>
    public string hash = string.Empty;

    /// <summary>Asset paths, without <see cref="prefix"/> and <see cref="postfix"/> when simplified.</summary>
    public string[] assets = [];

    /// <summary>Bundles that must be loaded before this one.</summary>
    public string[] dependencies = [];

    /// <summary>
    /// Reads one bundle line (without its LF). Fewer than five fields gives null silently;
    /// five to seven fields or a priority or size that is not an unsigned decimal is logged
    /// and gives null. Fields after the ninth are ignored.
    /// </summary>
    public static AB? Parse(string line)
    {
        var f = line.Split('=');
        if (f.Length < 5)
        {
            return null;
        }
        if (f.Length < 8)
        {
            Logger.LogWarning("Short manifest line skipped: " + f[0]);
            return null;
        }
        if (!TryParseUInt(f[2], out var priority) || !TryParseUInt(f[5], out var size))
        {
            Logger.LogWarning("Bad number in manifest line skipped: " + f[0]);
            return null;
        }
        return new AB
        {
            bundle = f[0],
            prefix = f[1].StartsWith(ManifestNames.HotRes, StringComparison.Ordinal) ? f[1] : string.Empty,
            priority = priority,
            assets = SplitList(f[3]),
            dependencies = SplitList(f[4]),
            size = size,
            hash2 = f[6],
            postfix = f[7],
            hash = f.Length > 8 ? f[8] : string.Empty,
        };
    }

    /// <summary>The nine-field line, without LF.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder(64 + 16 * assets.Length);
        sb.Append(bundle).Append('=')
            .Append(prefix).Append('=')
            .Append(priority.ToString(CultureInfo.InvariantCulture)).Append('=')
            .AppendJoin(',', assets).Append('=')
            .AppendJoin(',', dependencies).Append('=')
            .Append(size.ToString(CultureInfo.InvariantCulture)).Append('=')
            .Append(hash2).Append('=')
            .Append(postfix).Append('=')
            .Append(hash);
        return sb.ToString();
    }

    /// <summary>A new line with the same values; the arrays are shared, not copied.</summary>
    public AB Copy() => new()
    {
        bundle = bundle,
        prefix = prefix,
        postfix = postfix,
        priority = priority,
        size = size,
        hash2 = hash2,
        hash = hash,
        assets = assets,
        dependencies = dependencies,
    };

    /// <summary>
    /// Moves the assets' shared directory into <see cref="prefix"/> and their shared extension
    /// into <see cref="postfix"/>. The line stays as it is when the assets do not share one
    /// directory, or when that directory is not under <see cref="ManifestNames.HotRes"/> (a
    /// reader would drop any other prefix and lose the directory), when it already has a
    /// <see cref="postfix"/>, or when an asset would be left with an empty name.
    /// </summary>
    public void Simplify()
    {
        if (prefix.Length > 0)
        {
            Logger.LogError("The AB has already been simplified: " + bundle);
            return;
        }
        if (assets.Length == 0)
        {
            return;
        }
        if (postfix.Length > 0)
        {
            // Read with a shared extension but no directory (a dropped prefix): the assets are
            // already stripped of it, and clearing or replacing it would change their paths.
            return;
        }
        string? dir = null;
        var files = new string[assets.Length];
        for (var i = 0; i < assets.Length; i++)
        {
            var a = assets[i];
            var slash = a.LastIndexOf('/');
            if (slash < 0)
            {
                return;
            }
            if (slash == a.Length - 1)
            {
                // Nothing would stay of this asset: an empty list field reads back as no assets.
                return;
            }
            var d = a[..(slash + 1)];
            if (dir == null)
            {
                dir = d;
            }
            else if (!string.Equals(dir, d, StringComparison.Ordinal))
            {
                return;
            }
            files[i] = a[(slash + 1)..];
        }
        if (dir == null || !dir.StartsWith(ManifestNames.HotRes, StringComparison.Ordinal))
        {
            return;
        }
        assets = files;
        prefix = dir;
        postfix = string.Empty;

        string? ext = null;
        foreach (var file in files)
        {
            var dot = file.LastIndexOf('.');
            if (dot <= 0)
            {
                // No extension, or nothing before it: an empty stem would lose the asset.
                return;
            }
            var e = file[dot..];
            if (ext == null)
            {
                ext = e;
            }
            else if (!string.Equals(ext, e, StringComparison.Ordinal))
            {
                return;
            }
        }
        postfix = ext!;
        for (var i = 0; i < files.Length; i++)
        {
            files[i] = files[i][..^postfix.Length];
        }
    }

    private static string[] SplitList(string field) => field.Length == 0 ? [] : field.Split(',');

    private static bool TryParseUInt(string text, out uint value) =>
        uint.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);

    /// <summary>One asset of a bundle, indexed by its file name.</summary>
    public sealed class ABIndexer
    {
        /// <summary>The asset's file name: text after the last "/" of the stored string, plus the postfix.</summary>
        public readonly string name;

        /// <summary>The stored asset string exactly as the line holds it.</summary>
        public readonly string assetKey;

        /// <summary>The owning bundle.</summary>
        public readonly AB ab;

        /// <summary>Makes the indexer of <paramref name="assetKey"/> in <paramref name="ab"/>.</summary>
        public ABIndexer(AB ab, string assetKey)
        {
            this.ab = ab;
            this.assetKey = assetKey;
            var file = assetKey[(assetKey.LastIndexOf('/') + 1)..];
            name = ab.postfix.Length > 0 ? file + ab.postfix : file;
        }

        /// <summary><see cref="name"/> without its extension (the whole name when the last "." is at 0 or absent).</summary>
        public string ShortName
        {
            get
            {
                var dot = name.LastIndexOf('.');
                return dot > 0 ? name[..dot] : name;
            }
        }

        /// <summary>The full asset path inside the bundle: prefix + stored string + postfix.</summary>
        public string Asset => ab.prefix + assetKey + ab.postfix;
    }
}
